using System.Numerics;

namespace Stormdrop.Engine.UI;

/// <summary>
/// The root of a UI drawn over the world in screen space: laid out at
/// <see cref="ReferenceResolution"/> and scaled to the letterboxed view. Canvases draw by
/// <see cref="SortOrder"/>, lowest first; the top-most takes the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(720f, 1280f);

    private static readonly List<Canvas> EnabledCanvases = [];
    private static Canvas[] _sorted = new Canvas[8];

    private Vector2 _referenceResolution = DefaultReferenceResolution;

    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0 || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference size must be finite and above 0 on both axes.");
            }

            _referenceResolution = value;
            GameObject.GetComponent<RectTransform>()?.MarkDirty();
        }
    }

    /// <summary>The canvas's rectangle, added when missing.</summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>A new top-level canvas object with its rectangle.</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var obj = new GameObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>The enabled top-level canvases (those not inside another UI rectangle), by sort order, ties in enabling order.</summary>
    internal static ReadOnlySpan<Canvas> SortedRoots()
    {
        if (_sorted.Length < EnabledCanvases.Count)
        {
            _sorted = new Canvas[EnabledCanvases.Count * 2];
        }

        var count = 0;
        foreach (var canvas in EnabledCanvases)
        {
            if (canvas.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not null)
            {
                continue;
            }

            // Insertion sort: stable and allocation-free for the handful of canvases a game has.
            var i = count++;
            while (i > 0 && _sorted[i - 1].SortOrder > canvas.SortOrder)
            {
                _sorted[i] = _sorted[i - 1];
                i--;
            }

            _sorted[i] = canvas;
        }

        Array.Clear(_sorted, count, _sorted.Length - count);
        return _sorted.AsSpan(0, count);
    }

    protected override void Awake()
    {
        UILayer.EnsureRegistered();
        GameObject.GetComponent<RectTransform>()?.MarkDirty();
    }

    protected override void OnEnable() => EnabledCanvases.Add(this);

    protected override void OnDisable() => EnabledCanvases.Remove(this);

    protected override void OnDestroy() => EnabledCanvases.Remove(this);
}

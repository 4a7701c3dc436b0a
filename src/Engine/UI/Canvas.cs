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

    protected override void Awake() => GameObject.GetComponent<RectTransform>()?.MarkDirty();
}

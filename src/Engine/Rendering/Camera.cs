namespace Stormdrop.Engine.Rendering;

/// <summary>
/// An orthographic camera: the view is centred on the object's position and shows
/// <see cref="OrthographicSize"/> world units above and below the centre.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = [];

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 3.2f;

    /// <summary>The colour the view is cleared to before the world is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? Main => Active.Count > 0 ? Active[0] : null;

    protected override void Awake() => RenderSystem.EnsureRegistered();

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroy() => Active.Remove(this);
}

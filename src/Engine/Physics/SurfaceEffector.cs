namespace Stormdrop.Engine.Physics;

/// <summary>
/// Drives dynamic bodies that touch the colliders on its object along their surface, like a
/// conveyor belt: every physics step each touching body gets an impulse along the surface that
/// closes <see cref="ForceScale"/> of the gap between its speed there (relative to the belt's body)
/// and <see cref="Speed"/>, the belt speed along the object's right axis (negative: the other way).
/// The drive does not depend on friction, so a body whose own motor eases its velocity every step
/// still drifts with the belt; the belt's contacts carry no friction, which would only hold bodies
/// back. Where a contact's surface turns away from the right axis (a belt's ends) the drive fades.
/// </summary>
public sealed class SurfaceEffector : Component
{
    private float _forceScale = 0.1f;

    /// <summary>Belt speed in units per second along the object's right axis.</summary>
    public float Speed { get; set; }

    /// <summary>
    /// The share of the gap to the belt speed closed in one physics step, 0 to 1: 1 sets a touching
    /// body to the belt speed at once, 0 drives nothing.
    /// </summary>
    public float ForceScale
    {
        get => _forceScale;
        set => _forceScale = Math.Clamp(value, 0f, 1f);
    }

    protected override void OnEnable() => Bind(this);

    protected override void OnDisable() => Bind(null);

    private void Bind(SurfaceEffector? effector)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider)
            {
                collider.Effector = effector;
            }
        }
    }
}

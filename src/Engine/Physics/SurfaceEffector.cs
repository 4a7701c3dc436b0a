namespace Stormdrop.Engine.Physics;

/// <summary>
/// Drives bodies that touch the colliders on its object along their surface, like a conveyor belt:
/// at <see cref="Speed"/> units per second along the object's right axis (negative: the other way),
/// as far as friction allows.
/// </summary>
public sealed class SurfaceEffector : Component
{
    public float Speed { get; set; }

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

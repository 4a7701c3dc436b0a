namespace Stormdrop.Engine.Physics;

/// <summary>
/// Base of every collider. A trigger reports entering bodies through <c>OnTriggerEnter</c> instead of
/// colliding with them.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

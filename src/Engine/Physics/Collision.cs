namespace Stormdrop.Engine.Physics;

/// <summary>What a component learns when its collider starts touching another one.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's object.</summary>
    public GameObject GameObject => Collider.GameObject;
}

using System.Numerics;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// What a component learns when its collider starts touching another one. The physics layer reuses
/// one record for every collision it reports, so it is valid only during the
/// <c>OnCollisionEnter</c> call; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[2];
    private Collider? _collider;

    internal Collision()
    {
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("The collision record is only valid during the contact call.");

    /// <summary>The other side's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other side's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body; null when its collider stands alone (static).</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The other body's velocity relative to this one's when they met.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Where the two touch: one or two points.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    public int ContactCount { get; private set; }

    internal void Set(Collider other, Vector2 relativeVelocity, int contactCount, ContactPoint first, ContactPoint second)
    {
        _collider = other;
        RelativeVelocity = relativeVelocity;
        ContactCount = contactCount;
        _contacts[0] = first;
        _contacts[1] = second;
    }

    internal void Clear() => _collider = null;
}

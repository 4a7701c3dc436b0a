using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// One body of the physics world and the transform it follows: a rigid body's, or the static body
/// of a collider that has no rigid body. Keeps the two in step both ways around each physics step.
/// </summary>
internal sealed class BodyLink
{
    // A kinematic body whose transform moved at most this far in one step sweeps there by velocity,
    // so that what rests on it is carried; a longer jump is a teleport.
    private const float MaximumSweep = 1f;

    private long _syncedVersion = -1;
    private bool _sweeping;
    private nkast.Aether.Physics2D.Common.Vector2 _ownVelocity;

    public BodyLink(PhysicsWorld world, Transform transform, RigidBody? rigidBody, BodyType type)
    {
        World = world;
        Transform = transform;
        RigidBody = rigidBody;
        Body = world.World.CreateBody(default, 0, type);
        Body.Tag = this;
        Body.SleepingAllowed = false;
        Body.Enabled = false;
        world.Add(this);
    }

    public PhysicsWorld World { get; }

    public Body Body { get; }

    public Transform Transform { get; }

    /// <summary>The rigid body this link belongs to; null for a collider's own static body.</summary>
    public RigidBody? RigidBody { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Places the body where its transform is, at once.</summary>
    public void Teleport()
    {
        var position = Transform.Position;
        var at = new nkast.Aether.Physics2D.Common.Vector2(position.X, position.Y);
        Body.SetTransform(ref at, Transform.Rotation * PhysicsConversions.DegreesToRadians);
        _syncedVersion = ChainVersion(Transform);
    }

    /// <summary>Before a step: follow transform changes made since the last one.</summary>
    public void SyncFromTransform(float step)
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            Colliders[i].SyncFilter();
        }

        var version = ChainVersion(Transform);
        if (version == _syncedVersion)
        {
            return;
        }

        _syncedVersion = version;
        for (var i = 0; i < Colliders.Count; i++)
        {
            Colliders[i].SyncScale();
        }

        var position = Transform.Position;
        var target = new nkast.Aether.Physics2D.Common.Vector2(position.X, position.Y);
        var rotation = Transform.Rotation * PhysicsConversions.DegreesToRadians;
        var delta = target - Body.Position;
        if (Body.BodyType == BodyType.Kinematic && rotation == Body.Rotation && delta.LengthSquared() <= MaximumSweep * MaximumSweep)
        {
            _ownVelocity = Body.LinearVelocity;
            Body.LinearVelocity = _ownVelocity + (delta / step);
            _sweeping = true;
            return;
        }

        Body.SetTransform(ref target, rotation);
    }

    /// <summary>After a step: write where the simulation moved the body back to the transform.</summary>
    public void SyncToTransform()
    {
        if (_sweeping)
        {
            Body.LinearVelocity = _ownVelocity;
            _sweeping = false;
        }
        else if (Body.BodyType == BodyType.Static || (Body.BodyType == BodyType.Kinematic && Body.LinearVelocity == default && Body.AngularVelocity == 0))
        {
            return;
        }

        var position = Body.Position;
        var current = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(position.X, position.Y, current.Z);
        if (!Body.FixedRotation)
        {
            Transform.Rotation = Body.Rotation / PhysicsConversions.DegreesToRadians;
        }

        _syncedVersion = ChainVersion(Transform);
    }

    public Vector2 Velocity => Body.LinearVelocity.ToNumerics();

    public void Destroy()
    {
        World.Remove(this);
        World.World.Remove(Body);
    }

    /// <summary>Changes of this transform or any parent show as a change of the sum of their versions.</summary>
    private static long ChainVersion(Transform transform)
    {
        long sum = 0;
        for (var t = transform; t is not null; t = t.Parent)
        {
            sum += t.Version;
        }

        return sum;
    }
}

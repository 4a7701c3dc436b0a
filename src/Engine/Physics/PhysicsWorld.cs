using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// The one physics world, stepped by the frame loop every physics step: transforms are pushed to
/// their bodies, the world steps, moved bodies are written back to their transforms, and then the
/// collision-begin and trigger-enter hooks run, ordered by the colliders' creation order.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem
{
    public FrameSystemOrder Order => FrameSystemOrder.Physics;

    public static readonly AetherVector2 DefaultGravity = new(0, -9.81f);

    private static readonly Comparison<ContactEvent> ByCreationOrder = static (x, y) =>
        x.A.CreationOrder != y.A.CreationOrder ? x.A.CreationOrder.CompareTo(y.A.CreationOrder) : x.B.CreationOrder.CompareTo(y.B.CreationOrder);

    private static PhysicsWorld? _instance;

    private readonly List<BodyLink> _links = [];
    private readonly List<ContactEvent> _events = new(64);

    // Touching contacts per pair of colliders (a multi-point edge touches through one per segment):
    // only the first begins the collision.
    private readonly Dictionary<(long Older, long Newer), int> _touching = [];
    private readonly Collision _collision = new();
    private readonly int[] _layerMasks = new int[32];
    private readonly List<SurfaceEffector> _drivenBy = new(4);

    private PhysicsWorld()
    {
        World = new World(DefaultGravity);
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.PreSolve = OnPreSolve;
        Array.Fill(_layerMasks, -1);
    }

    public static PhysicsWorld Instance => _instance ??= new PhysicsWorld();

    /// <summary>
    /// Gives a new run a fresh world, with the same gravity and layer collisions, when no collider
    /// of the last run is left. The library's broad phase and contact pools keep a history that
    /// changes the order contacts are solved in, so a run started on a used world would not repeat
    /// a seeded run bit for bit. Colliders on objects that survive scene loads keep the old world.
    /// </summary>
    /// <returns>False when colliders of the last run are left and the old world stays.</returns>
    public static bool StartRun()
    {
        if (_instance is not { _links.Count: 0 } used)
        {
            return _instance is null;
        }

        var fresh = new PhysicsWorld();
        fresh.World.Gravity = used.World.Gravity;
        used._layerMasks.CopyTo(fresh._layerMasks, 0);
        FrameLoop.RemoveSystem(used);
        _instance = fresh;
        return true;
    }

    public World World { get; }

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public int LayerMaskOf(int layer) => _layerMasks[layer];

    public void SetLayerCollision(int a, int b, bool collide)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(a);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(a, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(b);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(b, 31);
        if (collide)
        {
            _layerMasks[a] |= 1 << b;
            _layerMasks[b] |= 1 << a;
        }
        else
        {
            _layerMasks[a] &= ~(1 << b);
            _layerMasks[b] &= ~(1 << a);
        }

        RefreshFilters();
    }

    public void ResetLayerCollisions()
    {
        Array.Fill(_layerMasks, -1);
        RefreshFilters();
    }

    public void Add(BodyLink link)
    {
        _links.Add(link);
        FrameLoop.AddSystem(this);
    }

    public void Remove(BodyLink link) => _links.Remove(link);

    public void FixedStep(float fixedDeltaTime)
    {
        var gravity = World.Gravity;
        for (var i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (!link.Body.Enabled)
            {
                continue;
            }

            link.SyncFromTransform(fixedDeltaTime);
            if (link.RigidBody is { } rigidBody && link.Body.BodyType == BodyType.Dynamic)
            {
                rigidBody.ApplyGravityScale(gravity);
            }
        }

        DriveOnBelts();
        World.Step(fixedDeltaTime);
        for (var i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (link.Body.Enabled)
            {
                link.SyncToTransform();
            }
        }

        DispatchContacts();
    }

    private void RefreshFilters()
    {
        for (var i = 0; i < _links.Count; i++)
        {
            var colliders = _links[i].Colliders;
            for (var j = 0; j < colliders.Count; j++)
            {
                colliders[j].RefreshFilter();
            }
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b)
        {
            return true;
        }

        // Which fixture the library calls A depends on its internal state; the older collider is A here.
        var swap = a.CreationOrder > b.CreationOrder;
        var pair = swap ? (b.CreationOrder, a.CreationOrder) : (a.CreationOrder, b.CreationOrder);
        _touching.TryGetValue(pair, out var touching);
        _touching[pair] = touching + 1;
        if (touching > 0)
        {
            return true;
        }

        var trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var velocityA = contact.FixtureA.Body.LinearVelocity.ToNumerics();
        var velocityB = contact.FixtureB.Body.LinearVelocity.ToNumerics();
        var e = swap
            ? new ContactEvent(b, a, trigger) { VelocityA = velocityB, VelocityB = velocityA }
            : new ContactEvent(a, b, trigger) { VelocityA = velocityA, VelocityB = velocityB };
        if (!trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            e.PointCount = Math.Min(contact.Manifold.PointCount, 2);
            e.Normal = swap ? -normal.ToNumerics() : normal.ToNumerics();
            e.Point0 = points[0].ToNumerics();
            e.Point1 = points[1].ToNumerics();
        }

        _events.Add(e);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b)
        {
            return;
        }

        var pair = a.CreationOrder < b.CreationOrder ? (a.CreationOrder, b.CreationOrder) : (b.CreationOrder, a.CreationOrder);
        if (_touching.TryGetValue(pair, out var touching))
        {
            if (touching > 1)
            {
                _touching[pair] = touching - 1;
            }
            else
            {
                _touching.Remove(pair);
            }
        }
    }

    /// <summary>Forgets the touches of a collider leaving the simulation, however its contacts ended.</summary>
    public void ForgetTouches(Collider collider)
    {
        var order = collider.CreationOrder;
        foreach (var pair in _touching.Keys)
        {
            if (pair.Older == order || pair.Newer == order)
            {
                _touching.Remove(pair);
            }
        }
    }

    private void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        // A belt drives by impulse (see DriveOnBelts); friction on its surface would only hold bodies back.
        if (contact.FixtureA.Tag is Collider { Effector: not null } || contact.FixtureB.Tag is Collider { Effector: not null })
        {
            contact.Friction = 0;
        }
    }

    /// <summary>
    /// Gives every dynamic body touching an enabled belt its impulse toward the belt speed, once per
    /// belt however many contacts join them, before the step integrates it. Walks the bodies in the
    /// order they were added and their contacts in the world's own order, so a seeded run repeats.
    /// </summary>
    private void DriveOnBelts()
    {
        for (var i = 0; i < _links.Count; i++)
        {
            var body = _links[i].Body;
            if (!body.Enabled || body.BodyType != BodyType.Dynamic)
            {
                continue;
            }

            _drivenBy.Clear();
            for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching || !contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                {
                    continue;
                }

                var belt = ReferenceEquals(contact.FixtureA.Body, body) ? contact.FixtureB : contact.FixtureA;
                if (belt.Tag is not Collider { Effector: { } effector } || _drivenBy.Contains(effector))
                {
                    continue;
                }

                _drivenBy.Add(effector);
                Drive(body, belt.Body, contact, effector);
            }
        }

        _drivenBy.Clear();
    }

    private static void Drive(Body body, Body belt, Contact contact, SurfaceEffector effector)
    {
        contact.GetWorldManifold(out var normal, out var points);
        var tangent = new AetherVector2(normal.Y, -normal.X);
        var right = effector.Transform.Right;
        var along = (tangent.X * right.X) + (tangent.Y * right.Y);
        var point = points[0];
        var relative = body.GetLinearVelocityFromWorldPoint(ref point) - belt.GetLinearVelocityFromWorldPoint(ref point);
        var slip = (effector.Speed * along) - ((relative.X * tangent.X) + (relative.Y * tangent.Y));

        // Scaled by how far the surface runs along the belt's axis: full on top, nothing on its ends.
        var impulse = tangent * (slip * effector.ForceScale * MathF.Abs(along) * body.Mass);
        body.ApplyLinearImpulse(ref impulse);
    }

    private void DispatchContacts()
    {
        // Hooks may enable or disable colliders, which changes the world: dispatch from a settled list,
        // in an order that depends on the scene only, not on the library's internal state.
        if (_events.Count > 1)
        {
            _events.Sort(ByCreationOrder);
        }

        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!e.A.IsActiveAndEnabled || !e.B.IsActiveAndEnabled)
            {
                continue;
            }

            if (e.Trigger)
            {
                SendTriggerEnter(e.A.GameObject, e.B);
                SendTriggerEnter(e.B.GameObject, e.A);
                continue;
            }

            var normalToA = -e.Normal;
            _collision.Set(e.B, e.VelocityB - e.VelocityA, e.PointCount, new ContactPoint(e.Point0, normalToA), new ContactPoint(e.Point1, normalToA));
            SendCollisionEnter(e.A.GameObject);
            if (e.B.IsActiveAndEnabled && e.A.IsActiveAndEnabled)
            {
                _collision.Set(e.A, e.VelocityA - e.VelocityB, e.PointCount, new ContactPoint(e.Point0, e.Normal), new ContactPoint(e.Point1, e.Normal));
                SendCollisionEnter(e.B.GameObject);
            }
        }

        _events.Clear();
        _collision.Clear();
    }

    private static void SendTriggerEnter(GameObject target, Collider other)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (component is not Transform && component.IsActiveAndEnabled)
            {
                component.CallTriggerEnter(other);
            }
        }
    }

    private void SendCollisionEnter(GameObject target)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (component is not Transform && component.IsActiveAndEnabled)
            {
                component.CallCollisionEnter(_collision);
            }
        }
    }

    private record struct ContactEvent(Collider A, Collider B, bool Trigger)
    {
        public Vector2 VelocityA;
        public Vector2 VelocityB;
        public int PointCount;
        public Vector2 Normal;
        public Vector2 Point0;
        public Vector2 Point1;
    }
}

using nkast.Aether.Physics2D.Collision;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// The physics world's settings and queries: gravity, which layers collide, and the circle overlap
/// query. Queries see enabled colliders (triggers included) where the last physics step left them.
/// </summary>
public static class Physics2D
{
    private static readonly BroadPhaseQueryCallback ReportProxy = OnProxy;
    private static readonly List<Collider> QueryResults = [];
    private static Vector2 _probeCenter;
    private static float _probeRadius;
    private static int _queryMask;
    private static IBroadPhase? _broadPhase;

    /// <summary>World gravity in units per second squared; 9.81 down unless changed.</summary>
    public static Vector2 Gravity
    {
        get => PhysicsWorld.Instance.World.Gravity.ToNumerics();
        set => PhysicsWorld.Instance.World.Gravity = value.ToAether();
    }

    /// <summary>Sets whether objects on layers <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => PhysicsWorld.Instance.SetLayerCollision(a, b, !ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => !new LayerMask(PhysicsWorld.Instance.LayerMaskOf(a)).Contains(b);

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public static LayerMask GetLayerCollisionMask(int layer) => PhysicsWorld.Instance.LayerMaskOf(layer);

    /// <summary>Every layer collides with every layer again and gravity is 9.81 down.</summary>
    public static void ResetSettings()
    {
        PhysicsWorld.Instance.ResetLayerCollisions();
        PhysicsWorld.Instance.World.Gravity = PhysicsWorld.DefaultGravity;
    }

    /// <summary>
    /// Starts the physics over as a new run does: a fresh world with the same gravity and layer
    /// collisions, and the next physics step a whole step from now. A used world keeps a history
    /// that changes the order contacts are solved in, so a game started on it would not repeat bit
    /// for bit; call it between frames, once every collider is gone.
    /// </summary>
    /// <exception cref="InvalidOperationException">Colliders are left.</exception>
    public static void StartFresh()
    {
        if (!PhysicsWorld.StartRun())
        {
            throw new InvalidOperationException("The physics can start fresh only once every collider is gone.");
        }

        FrameLoop.RestartPhysicsClock();
    }

    /// <summary>Every collider on the layers of <paramref name="layerMask"/> that the circle touches, in a new array.</summary>
    public static Collider[] OverlapCircleAll(Vector2 point, float radius, LayerMask layerMask)
    {
        var results = new List<Collider>();
        OverlapCircle(point, radius, layerMask, results);
        return [.. results];
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders on the layers of <paramref name="layerMask"/>
    /// that the circle touches, as many as fit, and returns how many it wrote. Allocates nothing.
    /// </summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider[] results, LayerMask layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        Query(point, radius, layerMask);
        var count = Math.Min(QueryResults.Count, results.Length);
        QueryResults.CopyTo(0, results, 0, count);
        QueryResults.Clear();
        return count;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every collider the circle touches; returns the count.</summary>
    public static int OverlapCircle(Vector2 point, float radius, LayerMask layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Query(point, radius, layerMask);
        results.Clear();
        results.AddRange(QueryResults);
        QueryResults.Clear();
        return results.Count;
    }

    private static void Query(Vector2 point, float radius, LayerMask layerMask)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        QueryResults.Clear();
        _queryMask = layerMask.Value;
        _probeCenter = point;
        _probeRadius = radius;
        var box = new AABB(new nkast.Aether.Physics2D.Common.Vector2(point.X - radius, point.Y - radius), new nkast.Aether.Physics2D.Common.Vector2(point.X + radius, point.Y + radius));
        // The broad phase directly: the world's own query wraps the callback in a new closure every call.
        _broadPhase = PhysicsWorld.Instance.World.ContactManager.BroadPhase;
        _broadPhase.Query(ReportProxy, ref box);
        _broadPhase = null;
    }

    private static bool OnProxy(int proxyId)
    {
        var proxy = _broadPhase!.GetProxy(proxyId);
        if (proxy.Fixture.Tag is not Collider collider || (_queryMask & (1 << collider.GameObject.Layer)) == 0 || QueryResults.Contains(collider))
        {
            return true;
        }

        if (collider.Touches(proxy.ChildIndex, _probeCenter, _probeRadius))
        {
            QueryResults.Add(collider);
        }

        return true;
    }
}

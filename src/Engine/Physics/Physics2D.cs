using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// The physics world's settings and queries: gravity, which layers collide, and the circle overlap
/// query. Queries see enabled colliders (triggers included) where the last physics step left them.
/// </summary>
public static class Physics2D
{
    private static readonly CircleShape ProbeShape = new(0.5f, 0);
    private static readonly QueryReportFixtureDelegate ReportFixture = OnFixture;
    private static readonly List<Collider> QueryResults = [];
    private static nkast.Aether.Physics2D.Common.Transform _probeTransform;
    private static int _queryMask;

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
        ProbeShape.Radius = radius;
        _probeTransform = new nkast.Aether.Physics2D.Common.Transform(point.ToAether(), 0);
        var box = new AABB(new nkast.Aether.Physics2D.Common.Vector2(point.X - radius, point.Y - radius), new nkast.Aether.Physics2D.Common.Vector2(point.X + radius, point.Y + radius));
        PhysicsWorld.Instance.World.QueryAABB(ReportFixture, ref box);
    }

    private static bool OnFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider collider || (_queryMask & (1 << collider.GameObject.Layer)) == 0 || QueryResults.Contains(collider))
        {
            return true;
        }

        if (collider.Overlaps(ProbeShape, ref _probeTransform))
        {
            QueryResults.Add(collider);
        }

        return true;
    }
}

/*
 * Checks which colliders the circle overlap queries return: by layer mask, by true outline, by
 * segment, and after a move. Each test builds its colliders on its own HeadlessHost, steps it and
 * then queries, so the queries run against a stepped world. The circles are small and placed close
 * to an outline, so a query that went by bounding boxes would give a different answer.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_circle_overlap_sees_only_the_masked_layers_and_only_what_it_touches()
    {
        var ground = PhysicsScene.Ground("Ground");
        ground.Layer = 8;
        var pickup = new GameObject("Pickup");
        pickup.Layer = 9;
        var trigger = pickup.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.1f;
        var far = PhysicsScene.Ground("Far", y: 0.5f);
        far.Layer = 8;
        _host.Step();

        // The circle's centre is 0.015 above the ground and its radius is 0.02, so it just
        // touches. Far shares the layer but lies 0.485 away, so it must be missing.
        Assert.Equal([ground.GetComponent<EdgeCollider>()!], Physics2D.OverlapCircleAll(new Vector2(0, 0.015f), 0.02f, LayerMask.Of(8)));
        Assert.Equal([trigger], Physics2D.OverlapCircleAll(new Vector2(0, 0.015f), 0.02f, LayerMask.Of(9)));
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(0, 0.015f), 0.02f, LayerMask.Of(8, 9)).Length);
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(0, 0.015f), 0.02f, LayerMask.Of(7)));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(1.5f, 0.2f), 0.02f, LayerMask.Everything));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.7f, 0f, true)]
    [InlineData(0.75f, 0f, false)]
    [InlineData(0.38f, 0.38f, false)]
    [InlineData(0.33f, 0.33f, true)]
    public void A_turned_box_is_touched_exactly_where_its_outline_reaches(float x, float y, bool touched)
    {
        var crate = new GameObject("Crate");
        // Turned by 45 degrees, the unit box has its corner at 0.707 on the axis and its face
        // along x + y = 0.707. The point (0.38, 0.38) is 0.037 outside that face, beyond the
        // radius of 0.02, although it lies within the bounding box.
        crate.Transform.Rotation = 45;
        crate.AddComponent<BoxCollider>().Size = Vector2.One;
        _host.Step();

        Assert.Equal(touched, Physics2D.OverlapCircleAll(new Vector2(x, y), 0.02f, LayerMask.Everything).Length == 1);
    }

    [Fact]
    public void Every_segment_of_a_longer_edge_is_found()
    {
        var slope = new GameObject("Slope");
        slope.AddComponent<EdgeCollider>().SetPoints([new Vector2(-1, 0), new Vector2(0, 0), new Vector2(1, 1)]);
        _host.Step();

        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(-0.5f, 0.01f), 0.02f, LayerMask.Everything));
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(0.5f, 0.51f), 0.02f, LayerMask.Everything));
        // This point is inside the bounds of the sloping segment but about 0.28 away from the line
        // itself.
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(0.5f, 0.1f), 0.02f, LayerMask.Everything));
    }

    [Fact]
    public void The_non_allocating_forms_fill_the_caller_s_buffer()
    {
        PhysicsScene.Ground("A");
        PhysicsScene.Ground("B", y: 0.01f);
        PhysicsScene.Ground("C", y: -0.01f);
        _host.Step();

        var small = new Collider[2];
        // Three colliders are in reach, but the array holds two: the count is what was written,
        // not what was found.
        Assert.Equal(2, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 0.05f, small, LayerMask.Everything));
        Assert.All(small, Assert.NotNull);

        // The list starts with a stale null entry, which must be gone afterwards: the list is
        // replaced, not appended to, and grows to hold all three.
        var list = new List<Collider> { null! };
        Assert.Equal(3, Physics2D.OverlapCircle(Vector2.Zero, 0.05f, LayerMask.Everything, list));
        // Names are sorted first, so the test does not depend on the order of the hits.
        Assert.Equal(["A", "B", "C"], list.Select(c => c.GameObject.Name).Order());
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_found_where_it_went()
    {
        var pickup = new GameObject("Pickup");
        pickup.AddComponent<CircleCollider>().Radius = 0.1f;
        _host.Step();
        pickup.Transform.Position = new Vector3(1, 1, 0);
        _host.Step();

        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, 0.05f, LayerMask.Everything));
        Assert.Single(Physics2D.OverlapCircleAll(Vector2.One, 0.05f, LayerMask.Everything));
    }
}

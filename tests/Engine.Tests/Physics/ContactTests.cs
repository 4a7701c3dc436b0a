using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public ContactTests() => Physics2D.ResetSettings();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_dropped_box_comes_to_rest_on_an_edge_and_both_sides_get_exactly_one_collision_begin()
    {
        var ground = PhysicsScene.Ground();
        var groundHooks = ground.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("Box", new Vector2(0, 1));
        var boxHooks = box.AddComponent<ContactRecorder>();

        _host.StepSeconds(3);

        Assert.InRange(box.Transform.Position.Y, 0.09f, 0.12f);
        Assert.InRange(box.GetComponent<RigidBody>()!.Velocity.Length(), 0, 0.01f);
        var hit = Assert.Single(boxHooks.Collisions);
        Assert.Same(ground.GetComponent<EdgeCollider>(), hit.Collider);
        Assert.Same(ground, hit.GameObject);
        Assert.Null(hit.RigidBody);
        Assert.InRange(hit.Contacts.Length, 1, 2);
        Assert.All(hit.Contacts, c => Assert.Equal(0, c.Point.Y, 0.02f));
        Assert.All(hit.Contacts, c => Assert.Equal(1, c.Normal.Y, 0.01f));
        Assert.True(hit.RelativeVelocity.Y > 3, $"the ground met the box at {hit.RelativeVelocity} relative to it");

        var seen = Assert.Single(groundHooks.Collisions);
        Assert.Same(box, seen.GameObject);
        Assert.Same(box.GetComponent<RigidBody>(), seen.RigidBody);
        Assert.True(seen.RelativeVelocity.Y < -3);
        Assert.Equal(-1, seen.Contacts[0].Normal.Y, 0.01f);
        Assert.Empty(boxHooks.TriggerEntered);
    }

    [Fact]
    public void A_trigger_reports_entry_once_to_both_sides_and_nothing_while_the_body_stays()
    {
        var zone = new GameObject("Zone");
        var area = zone.AddComponent<BoxCollider>();
        area.Size = new Vector2(1, 1);
        area.IsTrigger = true;
        var zoneHooks = zone.AddComponent<ContactRecorder>();
        PhysicsScene.Ground(y: -0.4f);
        var box = PhysicsScene.Box("Box", new Vector2(0, 1));
        var boxHooks = box.AddComponent<ContactRecorder>();

        _host.StepSeconds(3);

        Assert.InRange(box.Transform.Position.Y, -0.4f, 0.5f);
        Assert.Same(box.GetComponent<BoxCollider>(), Assert.Single(zoneHooks.TriggerEntered));
        Assert.Same(area, Assert.Single(boxHooks.TriggerEntered));
        Assert.Empty(zoneHooks.Collisions);
        Assert.DoesNotContain(boxHooks.Collisions, c => c.GameObject == zone);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other_and_others_still_collide()
    {
        Physics2D.IgnoreLayerCollision(3, 4);
        var ground = PhysicsScene.Ground();
        ground.Layer = 4;
        var ghost = PhysicsScene.Box("Ghost", new Vector2(-0.5f, 1));
        ghost.Layer = 3;
        var solid = PhysicsScene.Box("Solid", new Vector2(0.5f, 1));
        solid.Layer = 5;

        _host.StepSeconds(1);

        Assert.True(Physics2D.GetIgnoreLayerCollision(4, 3));
        Assert.True(ghost.Transform.Position.Y < -1, "the ignored layer fell through");
        Assert.InRange(solid.Transform.Position.Y, 0.09f, 0.12f);
    }

    [Fact]
    public void A_disabled_collider_or_inactive_object_leaves_the_simulation_until_it_comes_back()
    {
        var ground = PhysicsScene.Ground();
        var edge = ground.GetComponent<EdgeCollider>()!;
        var box = PhysicsScene.Box("Box", new Vector2(0, 0.5f));
        var hooks = box.AddComponent<ContactRecorder>();
        _host.StepSeconds(1);
        Assert.Single(hooks.Collisions);

        edge.Enabled = false;
        _host.StepSeconds(0.2f);
        Assert.True(box.Transform.Position.Y < 0, "the box fell through the disabled edge");

        // Lift the box above the edge and bring the edge back: it stands again, and the new contact counts.
        edge.Enabled = true;
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        box.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
        _host.StepSeconds(1);
        Assert.InRange(box.Transform.Position.Y, 0.09f, 0.12f);
        Assert.Equal(2, hooks.Collisions.Count);

        ground.SetActive(false);
        _host.StepSeconds(0.2f);
        Assert.True(box.Transform.Position.Y < 0);
        Assert.DoesNotContain(edge, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Everything));
    }

    [Fact]
    public void Edge_points_changed_at_run_time_move_the_surface()
    {
        var ground = PhysicsScene.Ground(halfWidth: 0.34f);
        var box = PhysicsScene.Box("Box", new Vector2(0.5f, 1));
        _host.StepSeconds(0.6f);
        Assert.True(box.Transform.Position.Y < 0, "beyond the short edge the box falls");

        ground.GetComponent<EdgeCollider>()!.SetPoints([new Vector2(-0.6f, -2), new Vector2(0.6f, -2)]);
        _host.StepSeconds(2);
        Assert.InRange(box.Transform.Position.Y, -1.91f, -1.88f);
    }
}

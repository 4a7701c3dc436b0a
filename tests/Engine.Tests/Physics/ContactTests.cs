/*
 * Checks when collisions and triggers are reported, to whom and with what data, and that contacts
 * survive or end correctly as colliders, layers and shapes change. Each test has its own seeded
 * HeadlessHost, builds a small scene, and attaches a recorder component whose hooks collect what
 * the physics step reports. Stepping the host drives those hooks, so the assertions read the
 * recorders only afterwards. The boxes are 0.2 wide unless resized, so one that rests on a surface
 * has its centre 0.1 above it. Launcher and OrderRecorder react inside the hook itself, one by
 * changing the motion and the other by logging the order.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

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
        // The ground has only a collider, so the box sees a null RigidBody; the ground in turn
        // sees the box's body.
        Assert.Null(hit.RigidBody);
        Assert.InRange(hit.Contacts.Length, 1, 2);
        Assert.All(hit.Contacts, c => Assert.Equal(0, c.Point.Y, 0.02f));
        // The normal points towards the object that receives the report: up for the box and down
        // for the ground.
        Assert.All(hit.Contacts, c => Assert.Equal(1, c.Normal.Y, 0.01f));
        // Falling 0.9 units gives about 4.2 units per second. The velocity is the other side's
        // relative to the receiver, so the box reads it as positive and the ground as negative.
        Assert.True(hit.RelativeVelocity.Y > 3, $"the ground met the box at {hit.RelativeVelocity} relative to it");

        var seen = Assert.Single(groundHooks.Collisions);
        Assert.Same(box, seen.GameObject);
        Assert.Same(box.GetComponent<RigidBody>(), seen.RigidBody);
        Assert.True(seen.RelativeVelocity.Y < -3);
        Assert.Equal(-1, seen.Contacts[0].Normal.Y, 0.01f);
        Assert.Empty(boxHooks.TriggerEntered);
    }

    [Fact]
    public void A_hook_can_throw_the_colliding_body_back_up_like_a_spring()
    {
        var spring = new GameObject("Spring");
        spring.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
        spring.AddComponent<EdgeCollider>();
        var launcher = spring.AddComponent<Launcher>();
        var hero = PhysicsScene.Box("Hero", new Vector2(0, 0.5f));

        // Stops at the first frame with a launch, so the velocity is read before gravity has worn
        // much of it away.
        _host.StepUntil(() => launcher.Launches > 0, maxFrames: 60);

        // The hero arrives at about -2.8. A result near 5 rather than 2.2 shows that the landing
        // speed is already cancelled when the hook adds its impulse.
        Assert.InRange(hero.GetComponent<RigidBody>()!.Velocity.Y, 4.5f, 5.1f);
        // A launch at 5 rises for about 0.5 seconds, so after 0.3 the hero is still in the air and
        // cannot have landed a second time.
        _host.StepSeconds(0.3f);
        Assert.Equal(1, launcher.Launches);
        Assert.True(hero.Transform.Position.Y > 0.5f, "the impulse of 5 on a mass of 1 threw the hero above where it fell from");
    }

    [Fact]
    public void Sliding_across_the_corners_of_a_longer_edge_is_one_collision()
    {
        var floor = new GameObject("Floor");
        var edge = floor.AddComponent<EdgeCollider>();
        // The inner points lie on a straight line, so the three segments form one flat surface
        // with corners at -0.2 and 0.2.
        edge.SetPoints([new Vector2(-2, 0), new Vector2(-0.2f, 0), new Vector2(0.2f, 0), new Vector2(2, 0)]);
        edge.Friction = 0;
        var box = PhysicsScene.Box("Box", new Vector2(-1, 0.2f));
        // Friction is zero on both sides, so the box keeps its speed of 1 and goes from -1 to
        // about 1 in two seconds.
        box.GetComponent<BoxCollider>()!.Friction = 0;
        var hooks = box.AddComponent<ContactRecorder>();
        // The box starts 0.1 above its resting height. It lands first, so the one collision is
        // counted before the slide begins.
        _host.StepSeconds(0.5f);
        box.GetComponent<RigidBody>()!.Velocity = new Vector2(1, 0);

        _host.StepSeconds(2);

        Assert.True(box.Transform.Position.X > 0.8f, "the box slid past both corners");
        Assert.Single(hooks.Collisions);
    }

    [Fact]
    public void Every_run_of_a_scene_reports_its_contacts_in_the_same_order_and_ends_in_the_same_place()
    {
        // Only one host may be live at a time, so this one must close before Run opens its own.
        // The test class disposes it again at the end.
        _host.Dispose(); // each run below is a host of its own
        static List<string> Run()
        {
            using var host = new HeadlessHost(seed: 1);
            var order = new List<string>();
            var ground = PhysicsScene.Ground();
            ground.AddComponent<OrderRecorder>().Order = order;
            for (var i = 0; i < 4; i++)
            {
                PhysicsScene.Box($"Box{i}", new Vector2(-1.5f + i, 0.5f)).AddComponent<OrderRecorder>().Order = order;
            }

            // Falls between the boxes at 0.5 and 1.5 and may turn, which makes its final pose
            // sensitive to small differences in the solver. It has no recorder of its own.
            var spinner = PhysicsScene.Box("Spinner", new Vector2(1f, 2f));
            spinner.GetComponent<RigidBody>()!.FreezeRotation = false;
            spinner.GetComponent<RigidBody>()!.AngularVelocity = 90;
            host.StepSeconds(1.5f);
            var rest = spinner.Transform.Position;
            // The R format writes a float so that it reads back exactly, so comparing the lists
            // compares the final pose without tolerance.
            order.Add($"{rest.X:R} {rest.Y:R} {spinner.Transform.Rotation:R}");
            return order;
        }

        var first = Run();
        // Five bodies land and the ground logs each of them; the four boxes log their side too,
        // but the spinner does not: 5 + 4 = 9.
        Assert.Equal(9, first.Count(entry => entry.Contains("<-", StringComparison.Ordinal)));
        Assert.Equal(first, Run());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(2, first.Count(entry => entry.Contains($"Box{i}", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_trigger_reports_entry_once_to_both_sides_and_nothing_while_the_body_stays()
    {
        var zone = new GameObject("Zone");
        var area = zone.AddComponent<BoxCollider>();
        area.Size = new Vector2(1, 1);
        area.IsTrigger = true;
        var zoneHooks = zone.AddComponent<ContactRecorder>();
        // The ground lies inside the zone, which reaches from -0.5 to 0.5, so the box comes to
        // rest near -0.3 without leaving the trigger and a repeated entry would show.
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

        // Asked with the layers swapped: the ignored pair has no order.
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
        // In 0.2 seconds the box falls about 0.2 units, from 0.1 to about -0.1.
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
        // The box itself is still near the origin and may well be in the circle, so the check
        // excludes just the edge instead of expecting an empty result.
        Assert.DoesNotContain(edge, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Everything));
    }

    [Fact]
    public void Turning_or_growing_a_resting_body_keeps_its_contact_without_a_second_begin()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector2(0, 0.5f));
        var hooks = box.AddComponent<ContactRecorder>();
        _host.StepSeconds(1);

        // A negative scale mirrors the box without changing its outline, so the contact should
        // carry on unnoticed.
        box.Transform.LocalScale = new Vector3(-1, 1, 1);
        _host.StepSeconds(0.5f);
        // Doubling the size sinks the box 0.1 into the ground. It must be pushed up to rest at 0.2
        // within the same contact, not as a new collision.
        box.GetComponent<BoxCollider>()!.Size = new Vector2(0.4f, 0.4f);
        _host.StepSeconds(1);

        Assert.Single(hooks.Collisions);
        Assert.InRange(box.Transform.Position.Y, 0.19f, 0.22f);
    }

    [Fact]
    public void Edge_points_changed_at_run_time_move_the_surface()
    {
        var ground = PhysicsScene.Ground(halfWidth: 0.34f);
        // The box's left side is at 0.4 and the edge ends at 0.34, so they miss each other.
        var box = PhysicsScene.Box("Box", new Vector2(0.5f, 1));
        _host.StepSeconds(0.6f);
        Assert.True(box.Transform.Position.Y < 0, "beyond the short edge the box falls");

        // After 0.6 seconds the box is near -0.8, still above the new surface at -2. Waiting
        // beyond about 0.77 seconds would let it fall past before the edge moves.
        ground.GetComponent<EdgeCollider>()!.SetPoints([new Vector2(-0.6f, -2), new Vector2(0.6f, -2)]);
        _host.StepSeconds(2);
        Assert.InRange(box.Transform.Position.Y, -1.91f, -1.88f);
    }

    private sealed class Launcher : Component
    {
        public int Launches { get; private set; }

        protected override void OnCollisionEnter(Collision collision)
        {
            Launches++;
            // The impulse goes to the other side's body, so whatever hits the launcher must have a
            // rigid body.
            collision.RigidBody!.AddForce(new Vector2(0, 5), ForceMode.Impulse);
        }
    }

    private sealed class OrderRecorder : Component
    {
        public List<string> Order { get; set; } = [];

        /// <summary>
        /// Writes receiver, other side and physics step, so a contact that comes one step later
        /// changes the log even when the order stays the same.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => Order.Add($"{Name}<-{collision.GameObject.Name}@{Time.FixedStepCount}");
    }
}

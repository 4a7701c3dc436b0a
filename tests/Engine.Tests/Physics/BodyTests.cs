/*
 * Checks how rigid bodies move under gravity, velocity, impulses and forces, and how they respond
 * to changes of type, simulation flag, collider and ownership. xUnit creates a new instance for
 * each test, so each one has its own seeded HeadlessHost, which Dispose closes again. A test
 * builds its objects on that host, steps simulated time and compares positions with free fall:
 * 9.81 × t² / 2 is about 1.23 units after half a second and 4.9 after one. The simulation advances
 * in discrete steps, so most expectations are ranges or carry a tolerance.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_kinematic_platform_moved_up_by_its_transform_carries_a_resting_body()
    {
        var platform = PhysicsScene.Box("Platform", Vector2.Zero, size: 1, type: RigidBodyType.Kinematic);
        var rider = PhysicsScene.Box("Rider", new Vector2(0, 0.7f));
        // This Mover keeps a Speed of 0, so it translates the rider by nothing on every step; such
        // empty transform writes must not stop the platform from carrying it.
        rider.AddComponent<Mover>();
        _host.StepSeconds(1);
        var restingGap = rider.Transform.Position.Y - platform.Transform.Position.Y;
        // Half the platform (0.5) plus half the rider (0.1) puts the centres 0.6 apart.
        Assert.InRange(restingGap, 0.59f, 0.61f);

        var mover = platform.AddComponent<Mover>();
        mover.Speed = 1;
        _host.StepSeconds(2);

        Assert.InRange(platform.Transform.Position.Y, 1.99f, 2.01f);
        Assert.InRange(rider.Transform.Position.Y - platform.Transform.Position.Y, restingGap - 0.01f, restingGap + 0.01f);
        // Moving by transform leaves the reported velocity at zero, so the carrying cannot be
        // explained by a velocity set on the platform.
        Assert.Equal(0, platform.GetComponent<RigidBody>()!.Velocity.Y);
    }

    [Fact]
    public void Gravity_scale_sets_how_fast_a_body_falls_and_zero_keeps_it_floating()
    {
        var full = PhysicsScene.Box("Full", new Vector2(-1, 0));
        var half = PhysicsScene.Box("Half", new Vector2(0, 0));
        half.GetComponent<RigidBody>()!.GravityScale = 0.5f;
        var none = PhysicsScene.Box("None", new Vector2(1, 0));
        none.GetComponent<RigidBody>()!.GravityScale = 0;

        _host.StepSeconds(1);

        var fullDrop = -full.Transform.Position.Y;
        Assert.InRange(fullDrop, 4.7f, 5.1f);
        // Distance is proportional to acceleration, so half the gravity gives half the drop: about
        // 2.45 units against 4.9.
        Assert.Equal(fullDrop / 2, -half.Transform.Position.Y, 0.02f);
        Assert.Equal(0, none.Transform.Position.Y);
        Assert.Equal(-9.81f / 2, half.GetComponent<RigidBody>()!.Velocity.Y, 0.01f);
    }

    [Fact]
    public void A_body_that_is_not_simulated_hangs_in_place_and_keeps_its_velocity()
    {
        var box = PhysicsScene.Box("Box", Vector2.Zero);
        var body = box.GetComponent<RigidBody>()!;
        body.Velocity = new Vector2(1, 0);
        body.Simulated = false;

        _host.StepSeconds(1);
        Assert.Equal(Vector3.Zero, box.Transform.Position);
        // A body that is not simulated also vanishes from queries, although the box's centre lies
        // right in the circle.
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, 0.05f, LayerMask.Everything));

        body.Simulated = true;
        _host.StepSeconds(0.5f);
        // The velocity of 1 set before the pause carries the box 0.5 units in half a second, while
        // gravity starts afresh and pulls it down about 1.23.
        Assert.Equal(0.5f, box.Transform.Position.X, 0.02f);
        Assert.True(box.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void An_impulse_changes_the_momentum_at_once_and_a_force_acts_over_the_step()
    {
        var light = PhysicsScene.Box("Light", Vector2.Zero);
        var heavy = PhysicsScene.Box("Heavy", new Vector2(1, 0));
        light.GetComponent<RigidBody>()!.GravityScale = 0;
        var heavyBody = heavy.GetComponent<RigidBody>()!;
        heavyBody.GravityScale = 0;
        heavyBody.Mass = 2;

        light.GetComponent<RigidBody>()!.AddForce(new Vector2(0, 4), ForceMode.Impulse);
        heavyBody.AddForce(new Vector2(0, 4), ForceMode.Impulse);
        // Read before any step: an impulse changes velocity immediately by impulse / mass, 4 / 1
        // here and 4 / 2 for the heavy body.
        Assert.Equal(4, light.GetComponent<RigidBody>()!.Velocity.Y, 0.001f);
        Assert.Equal(2, heavyBody.Velocity.Y, 0.001f);

        heavyBody.Velocity = Vector2.Zero;
        // Without a mode the vector acts as a force. It adds 100 / 2 × the fixed step to the
        // velocity, and only one step's worth is expected, so the force must not carry over into
        // further steps.
        heavyBody.AddForce(new Vector2(100, 0));
        _host.Step(2);
        Assert.Equal(100 / 2f * Time.FixedDeltaTime, heavyBody.Velocity.X, 0.001f);
    }

    [Fact]
    public void Changing_the_body_type_at_run_time_starts_and_stops_the_fall()
    {
        var box = PhysicsScene.Box("Box", Vector2.Zero, type: RigidBodyType.Kinematic);
        var body = box.GetComponent<RigidBody>()!;
        _host.StepSeconds(0.5f);
        Assert.Equal(0, box.Transform.Position.Y);

        body.BodyType = RigidBodyType.Dynamic;
        _host.StepSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < -1);
        // The mass must come out as 1 after the switch from kinematic to dynamic, without the test
        // ever setting it.
        Assert.Equal(1, body.Mass);
    }

    [Fact]
    public void A_body_without_a_collider_still_falls_and_finds_nothing_to_land_on()
    {
        PhysicsScene.Ground();
        var marker = new GameObject("Marker");
        marker.Transform.Position = new Vector3(0, 1, 0);
        marker.AddComponent<RigidBody>();

        _host.StepSeconds(1);

        // Free fall from 1 ends near -3.9, well below the ground at 0, which only a collider could
        // have landed on.
        Assert.True(marker.Transform.Position.Y < -2);
    }

    [Fact]
    public void A_clone_gets_a_body_of_its_own()
    {
        var original = PhysicsScene.Box("Original", Vector2.Zero);
        original.GetComponent<RigidBody>()!.GravityScale = 0;
        var copy = EngineObject.Instantiate(original, new Vector3(1, 0, 0));

        // Only the copy is pushed. If the two shared a body, the original would leave the origin
        // as well.
        copy.GetComponent<RigidBody>()!.Velocity = new Vector2(0, 1);
        _host.StepSeconds(1);

        Assert.Equal(Vector3.Zero, original.Transform.Position);
        Assert.Equal(1, copy.Transform.Position.Y, 0.02f);
        Assert.Equal(0, copy.GetComponent<RigidBody>()!.GravityScale);
    }

    [Fact]
    public void A_collider_added_before_its_rigid_body_joins_it()
    {
        var box = new GameObject("Box");
        box.AddComponent<CircleCollider>().Radius = 0.1f;
        // With no body on the object yet, the collider stands alone; adding the body afterwards
        // must adopt it, without the collider being added again.
        Assert.Null(box.GetComponent<CircleCollider>()!.AttachedRigidBody);

        var body = box.AddComponent<RigidBody>();
        _host.StepSeconds(0.5f);

        Assert.Same(body, box.GetComponent<CircleCollider>()!.AttachedRigidBody);
        Assert.True(box.Transform.Position.Y < -1);
        // The query is made where the box has fallen to, so it proves that the collider travels
        // with its new body, and that it is found once rather than also as a leftover of its
        // standalone state.
        Assert.Same(box.GetComponent<CircleCollider>(), Assert.Single(Physics2D.OverlapCircleAll(new Vector2(box.Transform.Position.X, box.Transform.Position.Y), 0.01f, LayerMask.Everything)));
    }

    /// <summary>Moves its object up by its transform every physics step, as the game's platforms do.</summary>
    private sealed class Mover : Component
    {
        public float Speed { get; set; }

        /// <summary>
        /// Runs once per physics step, so the distance adds up to Speed units per simulated second:
        /// the platform test expects 2 units after 2 seconds at speed 1.
        /// </summary>
        protected override void FixedUpdate() => Transform.Translate(Vector3.UnitY * (Time.DeltaTime * Speed));
    }
}

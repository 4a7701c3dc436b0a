/*
 * Checks that a SurfaceEffector drives bodies resting on its collider towards its speed, and that
 * it leaves others alone, allocates nothing and survives cloning. Belt builds a kinematic box
 * whose top is at y = 2, and Rider drops a small box onto it. The tests step the host long enough
 * for the rider to land and be driven, then read its speed or the distance covered. Brake works
 * against the drive to show where the two settle.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

public sealed class SurfaceEffectorTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(2f, 0.4f)]
    public void A_belt_drives_a_resting_body_along_its_surface_to_its_speed_whatever_the_friction(float speed, float friction)
    {
        Belt(speed);
        var rider = Rider(new Vector2(0, 2.2f), friction);

        _host.StepSeconds(1.5f);

        // The gap to the belt's speed shrinks by a tenth each step, so it never closes entirely:
        // from 2 it takes 36 steps to come within the tolerance of 0.05.
        Assert.Equal(speed, rider.GetComponent<RigidBody>()!.Velocity.X, 0.05f);
        Assert.Equal(MathF.Sign(speed), MathF.Sign(rider.Transform.Position.X));
        Assert.InRange(rider.Transform.Position.Y, 2.09f, 2.12f);
    }

    [Fact]
    public void A_body_whose_motor_eases_it_to_a_stop_every_step_still_drifts_with_the_belt()
    {
        // The drive closes a tenth of the gap to 2 each step and the motor halves what is left:
        // they settle where v = 0.9 × v/2 + 0.2, at 0.36 units per second.
        Belt(2f);
        var rider = Rider(new Vector2(0, 2.2f), friction: 0);
        rider.AddComponent<Brake>();

        // The first second covers the landing and the approach to the steady speed; only the drift
        // during the next second is measured.
        _host.StepSeconds(1f);
        var from = rider.Transform.Position.X;
        _host.StepSeconds(1f);

        Assert.Equal(0.36f, rider.Transform.Position.X - from, 0.04f);
    }

    /// <summary>
    /// Each row turns off one thing only: the first the component, with its force left on, the
    /// second the force, with the component enabled.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0f)]
    public void A_disabled_belt_or_one_without_force_drives_nothing(bool enabled, float forceScale)
    {
        var effector = Belt(2f);
        effector.Enabled = enabled;
        effector.ForceScale = forceScale;
        var rider = Rider(new Vector2(0, 2.2f), friction: 0);

        _host.StepSeconds(1);

        Assert.Equal(0, rider.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_body_beside_the_belt_is_not_driven_and_one_that_falls_onto_it_is()
    {
        var belt = Belt(2f);
        // The belt now reaches from -22 to -2 and the ground from -1 to 1 at the same height, so
        // the riders land alike and differ only in what is under them.
        belt.Transform.Position = new Vector3(-12, 0, 0);
        PhysicsScene.Ground(y: 2, halfWidth: 1);
        var aside = Rider(new Vector2(0, 2.2f), friction: 0);
        var onBelt = Rider(new Vector2(-12, 2.2f), friction: 0);

        _host.StepSeconds(1);

        Assert.Equal(0, aside.Transform.Position.X, 0.001f);
        Assert.Equal(2f, onBelt.GetComponent<RigidBody>()!.Velocity.X, 0.05f);
    }

    [Fact]
    public void Driving_bodies_on_a_belt_allocates_nothing_more_than_a_still_belt()
    {
        // The host's own frame costs a little; the drive must add nothing to it.
        var belt = Belt(2f);
        Rider(new Vector2(-1, 2.2f), friction: 0);
        Rider(new Vector2(1, 2.2f), friction: 0.4f);
        belt.Enabled = false;
        // Lets both riders land before measuring, so that new contacts are not counted in the
        // still figure.
        _host.StepSeconds(0.5f);
        var still = AllocatedOver(60);

        belt.Enabled = true;
        _host.StepSeconds(0.5f);

        // Both figures cover 60 frames of the same scene, so they can be compared exactly; a
        // single object allocated by the drive would make them differ.
        Assert.Equal(still, AllocatedOver(60));
    }

    private long AllocatedOver(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Clones_keep_the_force_scale_and_it_stays_within_zero_and_one()
    {
        var effector = Belt(2f);
        effector.ForceScale = 0.3f;

        var copy = EngineObject.Instantiate(effector.GameObject).GetComponent<SurfaceEffector>()!;

        // The scale is set to 0.3 before cloning, so a copy that fell back to a default value
        // would be noticed.
        Assert.Equal(0.3f, copy.ForceScale);
        Assert.Equal(2f, copy.Speed);
        effector.ForceScale = 2f;
        Assert.Equal(1f, effector.ForceScale);
    }

    private static SurfaceEffector Belt(float speed)
    {
        var belt = PhysicsScene.Box("Belt", Vector2.Zero, size: 4, type: RigidBodyType.Kinematic);
        // Widening the box to 20 gives riders ten units each way, so at speed 2 they stay on the
        // belt for the whole test.
        belt.GetComponent<BoxCollider>()!.Size = new Vector2(20, 4);
        var effector = belt.AddComponent<SurfaceEffector>();
        effector.Speed = speed;
        return effector;
    }

    private static GameObject Rider(Vector2 position, float friction)
    {
        var rider = PhysicsScene.Box("Rider", position);
        // Friction is set on the rider alone; the belt's collider keeps its own value.
        rider.GetComponent<BoxCollider>()!.Friction = friction;
        return rider;
    }

    /// <summary>Halves the body's horizontal speed every physics step, the way a character's motor eases it.</summary>
    private sealed class Brake : Component
    {
        protected override void FixedUpdate()
        {
            var body = GetComponent<RigidBody>()!;
            // Velocity is a struct, so a changed copy is written back. Y is kept, which leaves
            // gravity and the contact with the belt undisturbed.
            body.Velocity = body.Velocity with { X = body.Velocity.X / 2 };
        }
    }
}

using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Engine.Tests.Physics;

public sealed class SurfaceEffectorTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public SurfaceEffectorTests() => Physics2D.ResetSettings();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void A_belt_drives_a_resting_body_along_its_surface_at_its_speed(float speed)
    {
        var belt = PhysicsScene.Box("Belt", Vector2.Zero, size: 4, type: RigidBodyType.Kinematic);
        belt.GetComponent<BoxCollider>()!.Size = new Vector2(20, 4);
        belt.AddComponent<SurfaceEffector>().Speed = speed;
        var rider = PhysicsScene.Box("Rider", new Vector2(0, 2.2f));

        _host.StepSeconds(1.5f);

        var body = rider.GetComponent<RigidBody>()!;
        Assert.Equal(speed, body.Velocity.X, 0.05f);
        Assert.Equal(MathF.Sign(speed), MathF.Sign(rider.Transform.Position.X));
        Assert.InRange(rider.Transform.Position.Y, 2.09f, 2.12f);
    }

    [Fact]
    public void Without_an_enabled_effector_the_body_stays_put()
    {
        var belt = PhysicsScene.Box("Belt", Vector2.Zero, size: 4, type: RigidBodyType.Kinematic);
        var effector = belt.AddComponent<SurfaceEffector>();
        effector.Speed = 2;
        effector.Enabled = false;
        var rider = PhysicsScene.Box("Rider", new Vector2(0, 2.2f));

        _host.StepSeconds(1);

        Assert.Equal(0, rider.Transform.Position.X, 0.001f);
    }
}

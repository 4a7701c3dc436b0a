using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// A bare Aether.Physics2D world holding a copy of every enabled body of the game's physics world:
/// same type, place, shapes, sensor flags and collision filters. Kinematic bodies rise at the
/// platforms' speed by their velocity and jump back under the field past its top, the cheapest way
/// the library moves them.
/// </summary>
internal sealed class BarePhysicsMirror
{
    private const float Top = 3.7f;
    private const float Bottom = -3.3f;

    private readonly World _world;
    private readonly Body[] _moving;

    public BarePhysicsMirror(IEnumerable<Body> bodies, AetherVector2 gravity, float rise)
    {
        _world = new World(gravity);
        var moving = new List<Body>();
        foreach (var source in bodies.Where(b => b.Enabled))
        {
            var body = _world.CreateBody(source.Position, source.Rotation, source.BodyType);
            body.FixedRotation = source.FixedRotation;
            body.SleepingAllowed = source.SleepingAllowed;
            body.IsBullet = source.IsBullet;
            foreach (var fixture in source.FixtureList)
            {
                var copy = body.CreateFixture(fixture.Shape.Clone());
                copy.IsSensor = fixture.IsSensor;
                copy.Friction = fixture.Friction;
                copy.Restitution = fixture.Restitution;
                copy.CollisionCategories = fixture.CollisionCategories;
                copy.CollidesWith = fixture.CollidesWith;
                copy.CollisionGroup = fixture.CollisionGroup;
            }

            body.LinearVelocity = source.LinearVelocity;
            if (source.BodyType == BodyType.Kinematic)
            {
                body.LinearVelocity = new AetherVector2(0, rise);
                moving.Add(body);
            }
        }

        _moving = [.. moving];
    }

    public int BodyCount => _world.BodyList.Count;

    public int FixtureCount => _world.BodyList.Sum(b => b.FixtureList.Count);

    public void Step(float step)
    {
        for (var i = 0; i < _moving.Length; i++)
        {
            var body = _moving[i];
            if (body.Position.Y > Top)
            {
                var to = new AetherVector2(body.Position.X, Bottom);
                body.SetTransform(ref to, 0);
            }
        }

        _world.Step(step);
    }
}

/*
 * Advances two copies of one moving scene, the first built from engine components and the second
 * from bare physics bodies. Setup creates both with the same sizes and positions and runs them 100
 * steps. After that OurStep and BareStep each advance their own copy, moving platforms and
 * pickups, probing at the hero's feet and only then stepping the physics. Positions carry over
 * from one call to the next, and wrapping from Top to Bottom keeps the load steady however many
 * calls are made. A change to one scene's layout or motion needs the same change in the other, or
 * the comparison loses its meaning.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Benchmarks.Engine;

/// <summary>
/// One physics step of a field like the game's: 60 kinematic platforms rising (moved by their
/// transforms, wrapping to the bottom past the top), 10 trigger pickups rising with them, and the
/// hero, a dynamic body resting on the ground, probing for ground with a small circle. The baseline
/// is the same scene on bare Aether.Physics2D, moved the cheapest way that library offers.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Platforms = 60;
    private const int Triggers = 10;
    private const float Step = 0.02f;
    private const float Rise = 1.5f;
    private const float Top = 3.7f;
    private const float Bottom = -3.3f;

    private readonly Transform[] _platforms = new Transform[Platforms];
    private readonly Transform[] _pickups = new Transform[Triggers];
    private readonly Collider[] _probeResults = new Collider[4];
    private readonly Body[] _barePlatforms = new Body[Platforms];
    private readonly Body[] _barePickups = new Body[Triggers];
    private readonly CircleShape _bareProbe = new(0.02f, 0);
    private HeadlessHost? _host;
    private World? _bare;
    /// <summary>
    /// Created once so that a bare step allocates no delegate. It reads _bareProbeAt and adds to
    /// _bareFound, so BareStep must set both before querying.
    /// </summary>
    private QueryReportFixtureDelegate? _bareReport;
    private AetherTransform _bareProbeAt;
    private Transform? _heroFeet;
    private Body? _bareHero;
    private int _bareFound;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        _bare = new World(new AetherVector2(0, -9.81f));
        _bareReport = fixture =>
        {
            fixture.Body.GetTransform(out var at);
            // Cat2 marks the bare pickups, which are left out of the count. The ground and the
            // hero's own box keep the default category, so both can be counted.
            if (fixture.CollisionCategories != Category.Cat2 && AetherCollision.TestOverlap(fixture.Shape, 0, _bareProbe, 0, ref at, ref _bareProbeAt))
            {
                _bareFound++;
            }

            return true;
        };

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -3f, 0);
        ground.AddComponent<EdgeCollider>().SetPoints([new Vector2(-1.74f, 0), new Vector2(1.74f, 0)]);
        _bare.CreateEdge(new AetherVector2(-1.74f, -3f), new AetherVector2(1.74f, -3f));

        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(0, -2.8f, 0);
        var body = hero.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        body.GravityScale = 0.5f;
        hero.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 0.4f);
        // The feet sit half the box's height, 0.2, below the hero's centre. With the hero at y =
        // -2.8 that is y = -3, the height of the ground.
        _heroFeet = new GameObject("Feet", hero.Transform).Transform;
        _heroFeet.LocalPosition = new Vector3(0, -0.2f, 0);
        _bareHero = _bare.CreateRectangle(0.3f, 0.4f, 1, new AetherVector2(0, -2.8f), 0, BodyType.Dynamic);
        _bareHero.FixedRotation = true;
        // A resting body that fell asleep would drop out of the solver and make the baseline step
        // cheaper.
        _bareHero.SleepingAllowed = false;

        for (var i = 0; i < Platforms; i++)
        {
            // Columns clear of the hero's, spread over the field's height.
            var at = new Vector2((i % 2 == 0 ? -1.2f : 1.2f) + (((i / 2) % 3) * 0.1f), Bottom + (i * 0.115f));
            var platform = new GameObject("Platform");
            platform.Transform.Position = new Vector3(at, 0);
            platform.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
            platform.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.1f);
            _platforms[i] = platform.Transform;

            var bare = _bare.CreateRectangle(0.6f, 0.1f, 1, new AetherVector2(at.X, at.Y), 0, BodyType.Kinematic);
            // The solver moves these platforms from their velocity during Step, so BareStep only
            // has to handle the wrap.
            bare.LinearVelocity = new AetherVector2(0, Rise);
            _barePlatforms[i] = bare;
        }

        for (var i = 0; i < Triggers; i++)
        {
            // Pickups start 0.7 apart in height, from -3.3 up to 3.0, with x running from -0.5 to
            // 0.4 and so crossing the hero's column.
            var at = new Vector2(-0.5f + (i * 0.1f), Bottom + (i * 0.7f));
            var pickup = new GameObject("Pickup");
            pickup.Transform.Position = new Vector3(at, 0);
            var trigger = pickup.AddComponent<CircleCollider>();
            trigger.Radius = 0.1f;
            trigger.IsTrigger = true;
            _pickups[i] = pickup.Transform;

            // A static body is not moved by the solver, so BareStep places the pickups itself on
            // each step.
            var bare = _bare.CreateCircle(0.1f, 1, new AetherVector2(at.X, at.Y), BodyType.Static);
            bare.FixtureList[0].IsSensor = true;
            bare.FixtureList[0].CollisionCategories = Category.Cat2;
            _barePickups[i] = bare;
        }

        // Let the hero settle on the ground in both worlds.
        for (var i = 0; i < 100; i++)
        {
            OurStep();
            BareStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int BareAetherStep() => BareStep();

    [Benchmark]
    public int ComponentStep() => OurStep();

    /// <summary>
    /// Moves the component scene by one step and returns the number of colliders the probe found,
    /// which also gives the benchmark a result to consume.
    /// </summary>
    private int OurStep()
    {
        // 1.5 units per second over 0.02 seconds is 0.03 per step, so a platform starting at
        // Bottom passes Top on its 234th step.
        var rise = new Vector3(0, Rise * Step, 0);
        for (var i = 0; i < _platforms.Length; i++)
        {
            var platform = _platforms[i];
            platform.Translate(rise, Space.World);
            // The excess above Top is discarded, so a wrapped platform restarts exactly at Bottom.
            if (platform.Position.Y > Top)
            {
                platform.Position = platform.Position with { Y = Bottom };
            }
        }

        for (var i = 0; i < _pickups.Length; i++)
        {
            var pickup = _pickups[i];
            pickup.Translate(rise, Space.World);
            if (pickup.Position.Y > Top)
            {
                pickup.Position = pickup.Position with { Y = Bottom };
            }
        }

        // The probe runs before the physics step, so it uses the feet position left by the
        // previous step.
        var feet = _heroFeet!.Position;
        var found = Physics2D.OverlapCircleNonAlloc(new Vector2(feet.X, feet.Y), 0.02f, _probeResults, LayerMask.Everything);
        PhysicsWorld.Instance.FixedStep(Step);
        return found;
    }

    /// <summary>
    /// Does the work of OurStep on the bare bodies, in the same order apart from the platforms'
    /// rise, which happens inside the final Step.
    /// </summary>
    private int BareStep()
    {
        for (var i = 0; i < _barePlatforms.Length; i++)
        {
            var platform = _barePlatforms[i];
            // This catches platforms that the previous Step carried past Top. SetTransform leaves
            // their velocity alone, so they go on rising from Bottom in this step.
            if (platform.Position.Y > Top)
            {
                var to = new AetherVector2(platform.Position.X, Bottom);
                platform.SetTransform(ref to, 0);
            }
        }

        for (var i = 0; i < _barePickups.Length; i++)
        {
            var pickup = _barePickups[i];
            var to = pickup.Position + new AetherVector2(0, Rise * Step);
            if (to.Y > Top)
            {
                to.Y = Bottom;
            }

            pickup.SetTransform(ref to, 0);
        }

        // The hero's gravity scale of 0.5: half of gravity as a force, the rest ignored.
        _bareHero!.IgnoreGravity = true;
        // The box has density 1 and area 0.3 × 0.4, so its mass is 0.12 and the force is about
        // 0.59 downwards. Step clears applied forces, so it must be applied again before each one.
        var half = _bare!.Gravity * (0.5f * _bareHero.Mass);
        _bareHero.ApplyForce(ref half);

        var feet = _bareHero.Position + new AetherVector2(0, -0.2f);
        _bareProbeAt = new AetherTransform(feet, 0);
        _bareFound = 0;
        var box = new AABB(new AetherVector2(feet.X - 0.02f, feet.Y - 0.02f), new AetherVector2(feet.X + 0.02f, feet.Y + 0.02f));
        _bare.QueryAABB(_bareReport!, ref box);
        _bare.Step(Step);
        return _bareFound;
    }
}

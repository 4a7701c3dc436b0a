/*
 * Times a small circle query in two worlds that Setup fills with matching edges, one made of
 * engine colliders under a headless host and one in a bare physics world. The component side calls
 * Physics2D directly. The baseline stores the probe's placement and clears the hit count in
 * fields, then QueryAABB hands candidates to a callback made once in Setup, which works on those
 * fields.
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
/// The hero's ground probe: a circle of radius 0.02 at its feet, on a platform among 60, restricted
/// to a layer mask, against the same query written on bare Aether.Physics2D.
/// </summary>
[MemoryDiagnoser]
public class OverlapQueryBenchmarks
{
    private const int GroundLayer = 8;

    private readonly Collider[] _results = new Collider[8];
    private readonly Fixture[] _bareResults = new Fixture[8];
    private readonly CircleShape _probe = new(0.02f, 0);
    private HeadlessHost? _host;
    private World? _bare;
    private QueryReportFixtureDelegate? _report;
    private AetherTransform _probeAt;
    private int _bareCount;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        _bare = new World(new AetherVector2(0, -9.81f));
        _report = fixture =>
        {
            fixture.Body.GetTransform(out var at);
            // The box query may offer fixtures that are merely near the circle, so the exact shape
            // test decides. Hits beyond the eighth are dropped.
            if (((int)fixture.CollisionCategories & (1 << GroundLayer)) != 0 && _bareCount < _bareResults.Length
                && AetherCollision.TestOverlap(fixture.Shape, 0, _probe, 0, ref at, ref _probeAt))
            {
                _bareResults[_bareCount++] = fixture;
            }

            // True tells the query to go on to the next candidate, even when the result array is
            // full.
            return true;
        };

        for (var i = 0; i < 60; i++)
        {
            // Columns lie at x = -1.35, -0.45, 0.45 and 1.35, and platforms within one column are
            // 0.4 apart in height.
            var at = new Vector2(((i % 4) - 1.5f) * 0.9f, -3f + (i * 0.1f));
            var platform = new GameObject("Platform") { Layer = GroundLayer };
            platform.Transform.Position = new Vector3(at, 0);
            platform.AddComponent<EdgeCollider>().SetPoints([new Vector2(-0.34f, 0), new Vector2(0.34f, 0)]);

            var bare = _bare.CreateEdge(new AetherVector2(at.X - 0.34f, at.Y), new AetherVector2(at.X + 0.34f, at.Y));
            bare.FixtureList[0].CollisionCategories = (Category)(1 << GroundLayer);
        }

        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int BareAetherQuery()
    {
        // The point is 0.01 above platform 0, inside the 0.02 radius, while the next platform in
        // that column is at y = -2.6, so one hit is expected.
        var point = new AetherVector2(-1.35f, -3f + 0.01f);
        _probeAt = new AetherTransform(point, 0);
        _bareCount = 0;
        var box = new AABB(new AetherVector2(point.X - 0.02f, point.Y - 0.02f), new AetherVector2(point.X + 0.02f, point.Y + 0.02f));
        _bare!.QueryAABB(_report!, ref box);
        return _bareCount;
    }

    [Benchmark]
    public int OverlapCircleNonAlloc() =>
        Physics2D.OverlapCircleNonAlloc(new Vector2(-1.35f, -3f + 0.01f), 0.02f, _results, LayerMask.Of(GroundLayer));
}

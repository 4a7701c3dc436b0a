using BenchmarkDotNet.Attributes;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// The tick manager's frame walk over 1,000 ticks, against a plain loop over the same ticks (which
/// has no ordering, activity check, error isolation or deferred removal).
/// </summary>
[MemoryDiagnoser]
public class TickManagerBenchmarks
{
    private const int Ticks = 1_000;
    private HeadlessHost? _host;
    private TickManager? _manager;
    private ITick[] _ticks = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step();
        _manager = TickManager.Instance;
        // ToArray creates the ticks once; a lazy sequence would make new objects on each
        // enumeration.
        _ticks = Enumerable.Range(0, Ticks).Select(i => (ITick)new CountingTick(i % 7)).ToArray();
        foreach (var tick in _ticks)
        {
            _manager.Add(tick);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // Read once before the loop, so the baseline does not pay for it per tick.
        var deltaTime = Stormdrop.Engine.Time.DeltaTime;
        foreach (var tick in _ticks)
        {
            tick.OnTick(deltaTime);
        }
    }

    [Benchmark]
    public void ManagerUpdate() => _manager!.SingletonUpdate();

    private sealed class CountingTick(int order) : ITick
    {
        public int Count { get; private set; }

        public bool runInBackground => true;

        public int TickOrder => order;

        public void OnTick(float deltaTime) => Count++;
    }
}

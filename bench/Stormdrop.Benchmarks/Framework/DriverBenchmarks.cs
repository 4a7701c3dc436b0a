/*
 * Times the three phases of a frame over the same singletons, called once through an array and
 * once through SingletonManager's static walks. Setup has to run first, as it fills both the tick
 * manager and that array. Both benchmarks then drive the same ticks, which only raise a counter.
 */
using BenchmarkDotNet.Attributes;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// One frame of the driver (frame, late-frame and physics-step walks) over the three framework
/// singletons, the tick manager holding 1,000 ticks; against calling the same singletons directly.
/// </summary>
[MemoryDiagnoser]
public class DriverBenchmarks
{
    private const int Ticks = 1_000;
    private HeadlessHost? _host;
    private ISingleton[] _singletons = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step();
        var ticks = TickManager.Instance;
        for (var i = 0; i < Ticks; i++)
        {
            // Orders cycle through 0 to 6, so they arrive unsorted: tick 6 has order 6, tick 7
            // order 0 again. Orders 0 to 5 get 143 ticks each, order 6 gets 142.
            ticks.Add(new CountingTick(i % 7));
        }

        _singletons = [MessageSystem.Instance, TimerContainer.Instance, ticks];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        // A loop per phase lets all singletons finish one phase before the next begins, matching
        // the phase order in DriverWalks.
        foreach (var singleton in _singletons)
        {
            singleton.SingletonFixedUpdate();
        }

        foreach (var singleton in _singletons)
        {
            singleton.SingletonUpdate();
        }

        foreach (var singleton in _singletons)
        {
            singleton.SingletonLateUpdate();
        }
    }

    [Benchmark]
    public void DriverWalks()
    {
        SingletonManager.FixedUpdateDriven();
        SingletonManager.UpdateDriven();
        SingletonManager.LateUpdateDriven();
    }

    private sealed class CountingTick(int order) : ITick, ILateTick, IFixedTick
    {
        public int Count { get; private set; }

        public bool runInBackground => true;

        public int TickOrder => order;

        public int LateTickOrder => order;

        public int FixedTickOrder => order;

        public void OnTick(float deltaTime) => Count++;

        public void OnLateTick(float deltaTime) => Count++;

        public void OnFixedTick(float fixedDeltaTime) => Count++;
    }
}

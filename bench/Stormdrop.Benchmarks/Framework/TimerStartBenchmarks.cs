using BenchmarkDotNet.Attributes;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// One timer's whole use: start, stop, and the next frame update that returns it to the pool,
/// against allocating a fresh countdown object for every start.
/// </summary>
[MemoryDiagnoser]
public class TimerStartBenchmarks
{
    private static readonly Action<Timer> Callback = static _ => { };
    private HeadlessHost? _host;
    private TimerContainer? _container;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step();
        _container = TimerContainer.Instance;
        // Warm the pool and the active list.
        for (var i = 0; i < 4; i++)
        {
            StartStopRecycle();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public object NewCountdownPerStart() => new Countdown(2, Callback);

    [Benchmark]
    public void StartStopRecycle()
    {
        Timer.Startup(2, Callback).Stop();
        _container!.SingletonUpdate();
    }

    private sealed class Countdown(float duration, Action<Timer> callback)
    {
        public float Remaining { get; } = duration;

        public Action<Timer> Callback { get; } = callback;
    }
}

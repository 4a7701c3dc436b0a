using BenchmarkDotNet.Attributes;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// The container's frame update with 10,000 running timers, reported per timer, against a plain
/// list of countdown objects updated in a loop (what a hand-rolled timer list costs).
/// </summary>
[MemoryDiagnoser]
public class TimerContainerBenchmarks
{
    private const int Timers = 10_000;
    private readonly List<Countdown> _countdowns = new(Timers);
    private HeadlessHost? _host;
    private TimerContainer? _container;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step();
        _container = TimerContainer.Instance;
        Action<Timer> callback = static _ => { };
        for (var i = 0; i < Timers; i++)
        {
            // Long enough never to end during the run.
            Timer.Startup(1e9f, callback);
            _countdowns.Add(new Countdown(1e9f, callback));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.ResetAllSingletons();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Timers)]
    public void PlainCountdownList()
    {
        var deltaTime = Stormdrop.Engine.Time.DeltaTime;
        foreach (var countdown in _countdowns)
        {
            countdown.Tick(deltaTime);
        }
    }

    [Benchmark(OperationsPerInvoke = Timers)]
    public void ContainerUpdate() => _container!.SingletonUpdate();

    private sealed class Countdown(float duration, Action<Timer> callback)
    {
        private float _remaining = duration;

        public void Tick(float deltaTime)
        {
            _remaining -= deltaTime;
            if (_remaining <= 0)
            {
                callback(null!);
            }
        }
    }
}

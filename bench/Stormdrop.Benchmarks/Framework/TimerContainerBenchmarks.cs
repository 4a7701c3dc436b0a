using BenchmarkDotNet.Attributes;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// The container's frame update with 10,000 running timers, reported per timer, against a plain
/// list of countdown objects updated in a loop (what a hand-rolled timer list costs). Either none of
/// the timers falls due during the run, or every tenth lasts one frame, so it fires every frame and
/// starts again: as a looping timer, or by restarting itself from its callback.
/// </summary>
[MemoryDiagnoser]
public class TimerContainerBenchmarks
{
    private const int Timers = 10_000;
    private const int DueEvery = 10;
    private readonly List<Countdown> _countdowns = new(Timers);
    private HeadlessHost? _host;
    private TimerContainer? _container;
    private int _fired;

    public enum DueTimers
    {
        None,
        TenthLooping,
        TenthRestarting,
    }

    [Params(DueTimers.None, DueTimers.TenthLooping, DueTimers.TenthRestarting)]
    public DueTimers Due { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step();
        _container = TimerContainer.Instance;
        var frame = Stormdrop.Engine.Time.DeltaTime;
        Action<Timer> callback = _ => _fired++;
        Action<Timer> restart = timer =>
        {
            _fired++;
            timer.Restart();
        };
        for (var i = 0; i < Timers; i++)
        {
            if (Due == DueTimers.None || i % DueEvery != 0)
            {
                // Long enough never to end during the run.
                Timer.Startup(1e9f, callback);
                _countdowns.Add(new Countdown(1e9f, callback));
            }
            else
            {
                // One frame long: each update ends the run, calls back and starts the next run.
                var looping = Due == DueTimers.TenthLooping;
                Timer.Startup(frame, looping ? callback : restart, loop: looping);
                _countdowns.Add(new Countdown(frame, callback));
            }
        }

        // Both sides must call back the same timers in every frame, or the comparison means nothing.
        var due = Due == DueTimers.None ? 0 : Timers / DueEvery;
        for (var frameIndex = 0; frameIndex < 3; frameIndex++)
        {
            _fired = 0;
            _container.SingletonUpdate();
            PlainCountdownList();
            if (_fired != 2 * due)
            {
                throw new InvalidOperationException($"{_fired} callbacks in one frame of both sides, expected {2 * due}.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
        private readonly float _duration = duration;
        private float _remaining = duration;

        public void Tick(float deltaTime)
        {
            _remaining -= deltaTime;
            if (_remaining <= 0)
            {
                callback(null!);
                _remaining = _duration;
            }
        }
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Tweening;

namespace Stormdrop.Benchmarks.Engine;

/// <summary>
/// One frame of 1,000 running world-y tweens on 1,000 transforms, against a plain loop that eases
/// and writes the same transforms from an array of start and end values.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private const float Frame = 1f / 60f;

    private readonly Transform[] _targets = new Transform[Count];
    private readonly float[] _starts = new float[Count];
    private readonly float[] _ends = new float[Count];
    private HeadlessHost? _host;
    private float _elapsed;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        Tweens.KillAll();
        for (var i = 0; i < Count; i++)
        {
            _targets[i] = new GameObject("Cloud").Transform;
            _starts[i] = 0;
            _ends[i] = i * 0.01f;
            // Long enough never to finish during the run.
            _targets[i].TweenPositionY(_ends[i], 1e9f).SetEase(Ease.OutQuart);
        }

        Tweens.Advance(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _elapsed += Frame;
        var t = Easing.Evaluate(Ease.OutQuart, _elapsed / 1e9f);
        for (var i = 0; i < Count; i++)
        {
            var target = _targets[i];
            target.Position = target.Position with { Y = _starts[i] + ((_ends[i] - _starts[i]) * t) };
        }
    }

    [Benchmark]
    public void AdvanceTweens() => Tweens.Advance(Frame);
}

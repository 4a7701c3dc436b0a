using BenchmarkDotNet.Attributes;
using Stormdrop.Engine.Animation;

namespace Stormdrop.Benchmarks.Engine;

/// <summary>
/// A 4-key curve like the game's speed and weight curves, evaluated across its range, against a
/// hand-written piecewise-linear lookup of the same keys (what one writes without a curve type).
/// </summary>
[MemoryDiagnoser]
public class AnimationCurveBenchmarks
{
    private static readonly float[] Times = [0f, 20f, 50f, 100f];
    private static readonly float[] Values = [1f, 1.5f, 2f, 3f];

    private readonly AnimationCurve _curve = new(
        new Keyframe(0, 1f, 0, 0.025f),
        new Keyframe(20, 1.5f, 0.02f, 0.02f),
        new Keyframe(50, 2f, 0.02f, 0.02f),
        new Keyframe(100, 3f, 0.02f, 0));

    private float _time;

    [Benchmark(Baseline = true)]
    public float PiecewiseLinear()
    {
        var t = NextTime();
        if (t <= Times[0])
        {
            return Values[0];
        }

        for (var i = 1; i < Times.Length; i++)
        {
            if (t < Times[i])
            {
                var s = (t - Times[i - 1]) / (Times[i] - Times[i - 1]);
                return Values[i - 1] + ((Values[i] - Values[i - 1]) * s);
            }
        }

        return Values[^1];
    }

    [Benchmark]
    public float Evaluate() => _curve.Evaluate(NextTime());

    // Walks the range so every segment and both clamps are hit.
    private float NextTime()
    {
        _time += 7.3f;
        if (_time > 110f)
        {
            _time -= 120f;
        }

        return _time;
    }
}

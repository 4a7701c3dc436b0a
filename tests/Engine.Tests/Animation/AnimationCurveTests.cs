/*
 * The tests compare Evaluate with values worked out by hand, at the keys, between them and beyond
 * both ends. The shared Speed curve serves the first two tests, and the others build small curves
 * for helpers, stepped keys and insertion.
 */
using Stormdrop.Engine.Animation;

namespace Stormdrop.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The key at time 20 is given last on purpose, so the curve has to sort its keys. The last two
    /// arguments are the incoming and outgoing tangents.
    /// </summary>
    private static readonly AnimationCurve Speed = new(
        new Keyframe(0, 1f, 0, 0),
        new Keyframe(50, 2f, 0.02f, 0.02f),
        new Keyframe(100, 3f, 0.01f, 0),
        new Keyframe(20, 1.5f, 0.03f, 0.03f));

    [Fact]
    public void A_curve_passes_through_its_keys_in_time_order_and_holds_outside_them()
    {
        Assert.Equal([0f, 20f, 50f, 100f], Speed.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(1f, Speed.Evaluate(0));
        Assert.Equal(1.5f, Speed.Evaluate(20), 0.0001f);
        Assert.Equal(2f, Speed.Evaluate(50), 0.0001f);
        Assert.Equal(3f, Speed.Evaluate(100));
        Assert.Equal(1f, Speed.Evaluate(-5));
        Assert.Equal(3f, Speed.Evaluate(1000));
    }

    [Fact]
    public void Between_keys_the_curve_is_smooth_and_follows_the_tangents()
    {
        // Just off a key the slope is the key's tangent; values change with no jumps.
        Assert.Equal(0.03f, (Speed.Evaluate(20.01f) - Speed.Evaluate(19.99f)) / 0.02f, 0.001f);
        Assert.Equal(0.02f, (Speed.Evaluate(50.01f) - Speed.Evaluate(49.99f)) / 0.02f, 0.001f);
        var previous = Speed.Evaluate(0);
        for (var t = 0.1f; t <= 100; t += 0.1f)
        {
            var value = Speed.Evaluate(t);
            // The steepest slope is about 0.034, so a step of 0.1 changes the value by about
            // 0.0034, well below the limit.
            Assert.True(MathF.Abs(value - previous) < 0.01f, $"jump at {t}");
            previous = value;
        }

        // Flat tangents on both ends give the smoothstep midpoint.
        var flat = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 0.0001f);
        // Smoothstep at 0.2 is 3 × 0.04 − 2 × 0.008 = 0.104; a straight line would give 0.2.
        Assert.Equal(0.104f, flat.Evaluate(0.2f), 0.0001f);
    }

    [Fact]
    public void The_constant_and_linear_helpers_and_stepped_keys()
    {
        var constant = AnimationCurve.Constant(0, 10, 4f);
        Assert.Equal(4f, constant.Evaluate(3.3f));

        var linear = AnimationCurve.Linear(0, 0.3f, 20, 0.5f);
        Assert.Equal(0.4f, linear.Evaluate(10), 0.0001f);
        Assert.Equal(0.35f, linear.Evaluate(5), 0.0001f);

        // An infinite outgoing tangent holds the key's value until the next key.
        var stepped = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 2));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    [Fact]
    public void Added_keys_keep_time_order()
    {
        var curve = AnimationCurve.Linear(0, 0, 10, 10);
        // AddKey returns the new key's index: time 5 falls between 0 and 10, so 1.
        Assert.Equal(1, curve.AddKey(new Keyframe(5, 0)));
        Assert.Equal(3, curve.Length);
        Assert.Equal(0f, curve.Evaluate(5));
    }
}

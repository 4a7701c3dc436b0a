/*
 * Checks the seeded random source: the same seed gives the same draws, results stay in range, and
 * the Effects stream is separate from the gameplay one. GameRandom is static, so each comparison
 * seeds it again right before drawing.
 */
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

public sealed class GameRandomTests
{
    [Fact]
    public void SeededRunsRepeatAndStayInTheirRanges()
    {
        GameRandom.Seed(42);
        var first = Draw();
        GameRandom.Seed(42);
        var second = Draw();

        Assert.Equal(42, GameRandom.CurrentSeed);
        Assert.Equal(first.Ints, second.Ints);
        Assert.Equal(first.Floats, second.Floats);
        Assert.Equal(first.Doubles, second.Doubles);
        // The upper bound of the integer range is exclusive, so Range(0, 3) gives 0, 1 or 2.
        Assert.All(first.Ints, i => Assert.InRange(i, 0, 2));
        Assert.All(first.Floats, f => Assert.InRange(f, -1f, 1f));
        Assert.All(first.Doubles, d => Assert.True(d is >= 0 and < 1, $"{d} is outside [0, 1)"));
        Assert.Equal([0, 1, 2], first.Ints.Distinct().Order());
    }

    [Fact]
    public void EmptyIntegerRangeGivesItsLowerBoundAndAPointRangeGivesThePoint()
    {
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(2.5f, GameRandom.Range(2.5f, 2.5f));
    }

    [Fact]
    public void TheEffectsStreamRepeatsWithTheSeedAndNeverShiftsTheGameplayDraws()
    {
        GameRandom.Seed(7);
        var plain = Draw();

        GameRandom.Seed(7);
        // These 500 draws fall between seeding and Draw. If both streams shared their state, the
        // gameplay values below would be shifted.
        var effects = Enumerable.Range(0, 500).Select(_ => GameRandom.Effects.Range(-1f, 1f)).ToArray();
        var interleaved = Draw();
        GameRandom.Seed(7);
        var effectsAgain = Enumerable.Range(0, 500).Select(_ => GameRandom.Effects.Range(-1f, 1f)).ToArray();

        Assert.Equal(plain.Floats, interleaved.Floats);
        Assert.Equal(plain.Ints, interleaved.Ints);
        Assert.Equal(effects, effectsAgain);
        Assert.NotEqual(plain.Floats, effects.Take(plain.Floats.Length));
    }

    /// <summary>
    /// ToArray makes the draws happen here, in the order ints, floats, doubles; a lazy query would
    /// draw again each time it was read.
    /// </summary>
    private static (int[] Ints, float[] Floats, double[] Doubles) Draw() =>
        (Enumerable.Range(0, 300).Select(_ => GameRandom.Range(0, 3)).ToArray(),
         Enumerable.Range(0, 300).Select(_ => GameRandom.Range(-1f, 1f)).ToArray(),
         Enumerable.Range(0, 300).Select(_ => GameRandom.NextDouble()).ToArray());
}

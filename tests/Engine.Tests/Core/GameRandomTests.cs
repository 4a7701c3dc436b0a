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

        Assert.Equal(first.Ints, second.Ints);
        Assert.Equal(first.Floats, second.Floats);
        Assert.All(first.Ints, i => Assert.InRange(i, 0, 2));
        Assert.All(first.Floats, f => Assert.InRange(f, -1f, 1f));
        Assert.Equal([0, 1, 2], first.Ints.Distinct().Order());
    }

    [Fact]
    public void EmptyIntegerRangeGivesItsLowerBoundAndAPointRangeGivesThePoint()
    {
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(2.5f, GameRandom.Range(2.5f, 2.5f));
    }

    private static (int[] Ints, float[] Floats) Draw() =>
        (Enumerable.Range(0, 300).Select(_ => GameRandom.Range(0, 3)).ToArray(),
         Enumerable.Range(0, 300).Select(_ => GameRandom.Range(-1f, 1f)).ToArray());
}

/*
 * Checks the framework's Stopwatch and Math helpers, both imported under aliases because System
 * and System.Diagnostics have types of the same names. The stopwatch tests read its log output and
 * its elapsed time around a short sleep; the math tests pin the tolerance and parity rules at
 * their edges.
 */
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime.Utility;
using Stopwatch = TamselFramework.Runtime.Utility.Stopwatch;
using UtilityMath = TamselFramework.Runtime.Utility.Math;

namespace TamselFramework.Tests.Utility;

public sealed class StopwatchAndMathTests
{
    [Fact]
    public void Stop_logs_the_elapsed_milliseconds_only_when_asked()
    {
        using var log = CaptureLogSink.Attach();

        new Stopwatch().Stop();
        new Stopwatch().Stop(true, "level");
        new Stopwatch().Stop(true);

        // Exactly two entries are expected from three stopwatches: the plain Stop logs nothing,
        // and a missing name leaves the brackets empty.
        Assert.Collection(
            log.Of(LogLevel.Info),
            e => Assert.Matches(@"^load \[level\] : \d+$", e.Message),
            e => Assert.Matches(@"^load \[\] : \d+$", e.Message));
    }

    [Fact]
    public void Refresh_starts_again_from_zero()
    {
        var stopwatch = new Stopwatch();
        Thread.Sleep(30);
        Assert.True(stopwatch.ElapseMilliseconds >= 30);

        stopwatch.Refresh();

        Assert.True(stopwatch.ElapseMilliseconds < 30);
    }

    [Theory]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(-2f, -2f, true)]
    public void Approximately_compares_within_a_millionth(float a, float b, bool expected) =>
        Assert.Equal(expected, UtilityMath.Approximately(a, b));

    [Fact]
    public void Approximately_takes_a_tolerance()
    {
        Assert.True(UtilityMath.Approximately(1f, 1.25f, 0.5));
        // The difference is exactly 0.5, so a difference equal to the tolerance no longer counts
        // as approximately equal.
        Assert.False(UtilityMath.Approximately(1f, 1.5f, 0.5));
    }

    /// <summary>
    /// Negative odd numbers matter here: -3 % 2 is -1 in C#, so a comparison of the remainder with
    /// 1 would miss them, while the lowest bit of -3 is 1.
    /// </summary>
    [Theory]
    [InlineData(-3, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(int.MinValue, false)]
    public void IsOdd_reads_the_lowest_bit(int number, bool expected) =>
        Assert.Equal(expected, UtilityMath.IsOdd(number));
}

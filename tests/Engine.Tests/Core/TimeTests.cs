/*
 * Tests how a HeadlessHost turns frames into time and physics steps. Each test steps a host by a
 * known frame time and reads the static Time values, which depend on the time scale and the
 * largest frame time set beforehand. StepCounter looks at the same clock from inside FixedUpdate.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class TimeTests
{
    [Fact]
    public void OneSecondAtSixtyFramesRunsFiftyPhysicsSteps()
    {
        using var host = new HeadlessHost();
        var counter = new GameObject("counter").AddComponent<StepCounter>();

        host.StepSeconds(1);

        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(50, Time.FixedStepCount);
        Assert.Equal(50, counter.Steps);
        // Inside a physics step Time.DeltaTime is the fixed 0.02, not the frame's 1/60.
        Assert.All(counter.DeltaTimesInSteps, dt => Assert.Equal(0.02f, dt));
        Assert.Equal(1f, Time.ElapsedTime, 1e-4f);
    }

    [Fact]
    public void TimeScaleScalesFrameTimeAndStopsPhysicsAtZero()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Time.TimeScale = 0.5f;
        host.Step();
        Assert.Equal((0.05f, 0.1f), (Time.DeltaTime, Time.UnscaledDeltaTime));
        // The scaled frame of 0.05 s holds two whole steps of 0.02 s; the remaining 0.01 s is not
        // enough for a third.
        Assert.Equal(2, Time.FixedStepCount);

        Time.TimeScale = 0;
        host.Step(3);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(2, Time.FixedStepCount);
        // Unscaled time counts all four frames of 0.1 s, the three stopped ones included.
        Assert.Equal(0.4f, Time.UnscaledElapsedTime, 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void LongFramesAreClampedToTheLargestFrameTime()
    {
        using var host = new HeadlessHost(frameTime: 5f);
        Time.MaximumDeltaTime = 0.1f;

        host.Step();

        Assert.Equal(0.1f, Time.UnscaledDeltaTime);
        // 0.1 s / 0.02 s is 5 steps, where the full 5 s would have asked for 250.
        Assert.Equal(5, Time.FixedStepCount);
    }

    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        public List<float> DeltaTimesInSteps { get; } = [];

        protected override void FixedUpdate()
        {
            Steps++;
            DeltaTimesInSteps.Add(Time.DeltaTime);
        }
    }
}

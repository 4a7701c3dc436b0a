/*
 * Checks when routines run and what stops them. StartRoutine runs the iterator up to its first
 * yield before it returns; after that each Step resumes those whose wait is over. The scripts log
 * or count as they resume, so the assertions between steps fix the frame of each resumption. A
 * routine belongs to the component that started it and ends with that component's object.
 */
using System.Collections;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Routines;

namespace Stormdrop.Engine.Tests.Core;

public sealed class RoutineTests
{
    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceThenWaitsFramesSecondsAndSteps()
    {
        // 0.125 is exact in binary, so four frames make precisely 0.5 s, with no rounding to move
        // the end of the wait.
        using var host = new HeadlessHost(frameTime: 0.125f);
        var runner = new GameObject("runner").AddComponent<Runner>();
        var log = new List<string>();

        var routine = runner.StartRoutine(Script(log));
        Assert.Equal(["begin"], log);

        host.Step();
        Assert.Equal(["begin", "frame 1"], log);

        // The wait begins in frame 1. Frames 2 to 4 bring it to 0.375 s, and frame 5 completes the
        // 0.5 s.
        host.Step(3);
        Assert.Equal(["begin", "frame 1"], log);
        host.Step();
        Assert.Equal(["begin", "frame 1", "after 0.5 s at frame 5"], log);

        host.Step();
        Assert.Equal("after step", log[^2]);
        Assert.Equal("nested done", log[^1]);
        Assert.False(routine.IsRunning);

        static IEnumerator Script(List<string> log)
        {
            log.Add("begin");
            yield return null;
            log.Add($"frame {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            log.Add($"after 0.5 s at frame {Time.FrameCount}");
            yield return WaitForFixedUpdate.Instance;
            log.Add(Time.InFixedStep ? "after step" : "not in step");
            // A yielded iterator runs as a nested routine. This one ends without yielding, so both
            // it and the outer routine finish within the same frame.
            yield return Nested(log);
        }

        static IEnumerator Nested(List<string> log)
        {
            log.Add("nested done");
            yield break;
        }
    }

    [Fact]
    public void YieldingARoutineWaitsForItToEnd()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var order = new List<string>();

        runner.StartRoutine(Outer());
        host.Step(5);

        // "inner 1" is logged during StartRoutine, "inner 2" in frame 1 and "inner 3" in frame 2.
        // The outer routine resumes only after the inner loop has ended.
        Assert.Equal(["inner 1", "inner 2", "inner 3", "outer resumed"], order);

        IEnumerator Outer()
        {
            yield return runner.StartRoutine(Inner());
            order.Add("outer resumed");
        }

        IEnumerator Inner()
        {
            for (var i = 1; i <= 3; i++)
            {
                order.Add($"inner {i}");
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutinesStopWhenStoppedDeactivatedOrDestroyed()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var ticks = new int[3];

        var first = runner.StartRoutine(Forever(ticks, 0));
        runner.StartRoutine(Forever(ticks, 1));
        host.Step();
        runner.StopRoutine(first);
        host.Step();
        // Both slots tick in the first frame; after the stop only slot 1 goes on, to 2.
        Assert.Equal([1, 2, 0], ticks);

        // Deactivation ends the routine for good: activating the object again does not resume it.
        runner.GameObject.SetActive(false);
        host.Step();
        runner.GameObject.SetActive(true);
        host.Step();
        Assert.Equal([1, 2, 0], ticks);

        runner.StartRoutine(Forever(ticks, 2));
        runner.StopAllRoutines();
        host.Step();
        Assert.Equal([1, 2, 0], ticks);

        var other = runner.StartRoutine(Forever(ticks, 2));
        EngineObject.Destroy(runner.GameObject);
        host.Step(3);
        Assert.False(other.IsRunning);
        // Destroy takes effect at the end of the first of the three frames, so slot 2 still ticks
        // once.
        Assert.Equal([1, 2, 1], ticks);
    }

    [Fact]
    public void InactiveObjectsCannotStartRoutines()
    {
        using var host = new HeadlessHost();
        using var log = Logging.CaptureLogSink.Attach();
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.GameObject.SetActive(false);

        using var expected = LoggedErrors.Expect("Routine not started");
        // A refused start logs an error and still returns a routine object, one that is not
        // running.
        var routine = runner.StartRoutine(Forever(new int[1], 0));

        Assert.False(routine.IsRunning);
        Assert.Single(log.Of(Logging.LogLevel.Error));
    }

    private static IEnumerator Forever(int[] ticks, int slot)
    {
        while (true)
        {
            // Yields before counting, so starting the routine adds nothing and each tick stands
            // for one resumption.
            yield return null;
            ticks[slot]++;
        }
    }

    private sealed class Runner : Component
    {
    }
}

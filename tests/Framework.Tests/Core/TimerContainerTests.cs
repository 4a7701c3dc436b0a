/*
 * Checks the container that ticks running timers and recycles finished ones. A timer comes from
 * the pool or is newly made, is listed when started, and is ticked by the container's update in
 * start order. When its run ends it stays listed until the next update, which moves it to the
 * pool. The tests follow this cycle through stops, restarts and resets that come at awkward
 * moments. Frames last 0.25 s here, so a timer of 0.25 s ends in the first frame.
 */
using Stormdrop.Engine;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace TamselFramework.Tests.Core;

public sealed class TimerContainerTests : FrameworkTest
{
    /// <summary>
    /// Stands in where the callback does not matter, as null is refused. Being one shared delegate,
    /// it also adds nothing to the allocation count in the last test.
    /// </summary>
    private static readonly Action<Timer> Nothing = _ => { };
    private readonly List<string> _calls = [];

    [Fact]
    public void Active_timers_are_ticked_in_start_order_and_each_goes_back_to_the_pool_after_its_end()
    {
        // ToArray starts the timers here and just once; a lazy query would start new ones each
        // time it is read.
        var timers = new[] { 0.75f, 0.25f, 0.5f }
            .Select(duration => Timer.Startup(duration, _ => _calls.Add($"{duration}@{Time.FrameCount}")).AddUpdateCallback(_ => _calls.Add($"{duration}~")))
            .ToArray();

        Host.Step(3);

        // In the frame where a run ends, the main callback is called and the update callback is
        // not: 0.25 never writes a "~" entry.
        Assert.Equal(["0.75~", "0.25@1", "0.5~", "0.75~", "0.5@2", "0.75@3"], _calls);
        // The 0.75 timer ended in this very frame and is still listed, while the other two were
        // removed by later updates.
        Assert.Equal([true, false, false], timers.Select(TimerContainer.ExistTimer));
        Host.Step();
        Assert.DoesNotContain(timers, TimerContainer.ExistTimer);
    }

    /// <summary>
    /// Lookup by id and by object agree: both work in the frame where the timer ends and fail one
    /// update later. An id that was not given out yields null, no exception.
    /// </summary>
    [Fact]
    public void An_ended_timer_is_found_until_the_next_update_and_not_after()
    {
        var timer = Timer.Startup(0.25f, Nothing, out var id);
        Host.Step();

        Assert.True(TimerContainer.ExistTimer(id));
        Assert.Same(timer, TimerContainer.GetTimer(id));

        Host.Step();
        Assert.False(TimerContainer.ExistTimer(id));
        Assert.Null(TimerContainer.GetTimer(id));
        Assert.False(TimerContainer.ExistTimer(timer));
        Assert.Null(TimerContainer.GetTimer(-5));
    }

    [Fact]
    public void The_pool_keeps_32_released_timers_and_resets_and_drops_the_rest()
    {
        var timers = Enumerable.Range(0, 40).Select(_ => Timer.Startup(0.25f, Nothing)).ToArray();
        Host.Step(2);

        // Forty timers come back in the second frame and 32 fit in the pool. The other eight are
        // reset, which sets their id to 0; pooled ones keep their old id, so the id tells the two
        // groups apart.
        var dropped = timers.Where(t => t.ID == 0).ToArray();
        Assert.Equal(8, dropped.Length);
        Assert.All(dropped, t => Assert.Equal(0, t.Duration));
        var reused = Enumerable.Range(0, 33).Select(_ => Timer.Create(1, Nothing)).ToArray();
        // Intersect yields distinct objects, so 32 means that each pooled timer was handed out
        // once. The 33rd request finds the pool empty and gets a new object.
        Assert.Equal(32, reused.Take(32).Intersect(timers.Except(dropped)).Count());
        Assert.DoesNotContain(reused[32], timers);
    }

    [Fact]
    public void Reset_drops_active_and_pooled_timers_without_calling_them()
    {
        var active = Timer.Startup(1, _ => _calls.Add("active"));
        // Ends in frame 1 and lies in the pool after frame 2, while the 1 s timer is still
        // running, so the reset meets one of each.
        var pooled = Timer.Startup(0.25f, Nothing);
        Host.Step(2);

        SingletonManager.ResetAllSingletons();
        Host.Step(4);
        Assert.Empty(_calls);
        Assert.False(TimerContainer.ExistTimer(active));
        Assert.NotSame(pooled, Timer.Create(1, Nothing));

        // The reset only took the timer off the list and left its callback in place, so a restart
        // lists it again and it fires after four more frames.
        active.Restart();
        Host.Step(4);
        Assert.Equal(["active"], _calls);
    }

    /// <summary>
    /// Both timers are reported as ended twice, one by a Stop after its end and one by a Stop in
    /// its own callback. A double entry in the pool would hand the same object to two callers, so
    /// four requests must give four different timers.
    /// </summary>
    [Fact]
    public void A_timer_queued_twice_is_pooled_once()
    {
        var stoppedAgain = Timer.Startup(0.25f, Nothing);
        var stoppedInCallback = Timer.Startup(0.25f, t => t.Stop());
        Host.Step();
        stoppedAgain.Stop();

        Host.Step();

        var handedOut = Enumerable.Range(0, 4).Select(_ => Timer.Create(1, Nothing)).ToArray();
        Assert.Equal(4, handedOut.Distinct().Count());
        Assert.Contains(stoppedAgain, handedOut);
        Assert.Contains(stoppedInCallback, handedOut);
    }

    [Fact]
    public void A_timer_restarted_after_it_ended_keeps_running_and_is_not_handed_out()
    {
        var timer = Timer.Startup(0.5f, _ => _calls.Add($"callback@{Time.FrameCount}"));
        timer.Stop();
        // The first callback is gone after the stop, so only the one added here is called. The
        // timer is still waiting for removal at this point, and the restart must keep the next
        // update from pooling it.
        timer.AddCallback(_ => _calls.Add($"restarted@{Time.FrameCount}")).Restart();

        Host.Step();
        Assert.NotSame(timer, Timer.Create(1, Nothing));
        Host.Step(3);

        Assert.Equal(["restarted@2"], _calls);
        Assert.Equal(1, timer.FinishCount);
        Host.Step();
        Assert.Same(timer, Timer.Create(1, Nothing));
    }

    [Fact]
    public void A_stale_reference_restarted_while_pooled_is_never_handed_to_a_second_caller()
    {
        var stale = Timer.Startup(0.25f, Nothing);
        Host.Step(2);
        // The timer lies in the pool and is started from there through an old reference. It must
        // leave the pool at that moment, or the next Create would return a running timer.
        stale.AddCallback(_ => _calls.Add("stale")).Restart();

        var fresh = Timer.Create(1, Nothing);
        Host.Step(2);

        Assert.NotSame(stale, fresh);
        Assert.Equal(["stale"], _calls);
        Assert.Same(stale, Timer.Create(1, Nothing));
        // It was returned to the pool once after its second run, so a second request must not get
        // it again.
        Assert.NotSame(stale, Timer.Create(1, Nothing));
    }

    [Fact]
    public void Timers_started_from_a_callback_during_the_walk_are_first_ticked_in_the_next_frame()
    {
        var started = new List<Timer>();
        Timer.Startup(0.25f, _ =>
        {
            // Enough to make the active list grow under the walk.
            for (var i = 0; i < 100; i++)
            {
                started.Add(Timer.Startup(0.25f, t => _calls.Add($"started@{Time.FrameCount}")));
            }
        });

        Host.Step();
        // Not yet ticked although they were listed while the walk was running: the full 0.25 s is
        // left, and they end together in frame 2.
        Assert.All(started, t => Assert.Equal(0.25f, t.RemainTime));
        Host.Step();

        Assert.Equal(100, _calls.Count);
        Assert.All(_calls, call => Assert.Equal("started@2", call));
    }

    /// <summary>
    /// The later timer is due in the same frame but stands behind the resetting one, so it is
    /// dropped before its turn.
    /// </summary>
    [Fact]
    public void A_reset_from_inside_a_timer_callback_stops_the_walk_cleanly()
    {
        Timer.Startup(0.25f, _ => SingletonManager.ResetAllSingletons());
        var later = Timer.Startup(0.25f, _ => _calls.Add("later"));

        Host.Step(3);

        Assert.Empty(_calls);
        Assert.False(TimerContainer.ExistTimer(later));
    }

    [Fact]
    public void Starting_from_a_warm_pool_and_running_a_frame_allocate_nothing()
    {
        // Leaves a full pool of 32, more than the 16 timers taken while measuring.
        for (var i = 0; i < 64; i++)
        {
            Timer.Startup(0.25f, Nothing);
        }

        Host.Step(2);
        var container = TimerContainer.Instance;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 16; i++)
        {
            Timer.Startup(10, Nothing);
        }

        // Called directly instead of through Host.Step, so that only the container's own work is
        // measured. With 10 s to run, none of the timers ends here.
        container.SingletonUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

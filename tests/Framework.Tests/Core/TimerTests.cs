/*
 * Checks a single timer from start to end: callback points, looping, pausing, stopping, disposal,
 * ids and errors in callbacks. Each test starts or creates a timer, lets Host run frames and
 * compares the recorded calls and the timer's state. Frames last 0.25 s unless a test sets
 * Host.FrameTime, so a 1 s timer ends in frame 4. An ended timer stays in the container for one
 * more frame before it can be reused, which is why many tests step past the end.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace TamselFramework.Tests.Core;

public sealed class TimerTests : FrameworkTest
{
    private readonly List<string> _calls = [];

    [Fact]
    public void A_one_shot_timer_calls_back_once_when_its_time_has_passed_then_stops_and_goes_back_to_the_pool()
    {
        var timer = Timer.Startup(2, t =>
        {
            _calls.Add($"callback@{Time.FrameCount} stop={t.IsStop}");
        });
        timer.AddStopCallback(t => _calls.Add($"stop@{Time.FrameCount}"));

        // Seven frames of 0.25 s make 1.75 s, one frame short of the 2 s duration.
        Host.Step(7);
        Assert.Empty(_calls);
        Assert.True(timer.IsPlaying);
        Assert.Equal(1.75f, timer.ElapsedTime);

        Host.Step();
        // The main callback comes before the stop callback, and IsStop is already true inside it.
        Assert.Equal(["callback@8 stop=True", "stop@8"], _calls);
        Assert.Equal(1, timer.FinishCount);
        Assert.True(timer.IsPause);
        // Once the run is over, IsStop is false again and IsPause marks the resting timer.
        Assert.False(timer.IsStop || timer.IsPlaying);
        Assert.True(TimerContainer.ExistTimer(timer));

        Host.Step();
        Assert.False(TimerContainer.ExistTimer(timer));
        Assert.Same(timer, Timer.Create(1, _ => { }));
        // Neither the removal nor the reuse calls the old callbacks again.
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void Scaled_timers_stand_still_at_time_scale_zero_while_unscaled_ones_run()
    {
        var scaled = Timer.Startup(1, _ => _calls.Add("scaled"));
        scaled.AddUpdateCallback(_ => _calls.Add("scaled update"));
        var unscaled = Timer.Startup(1, _ => _calls.Add("unscaled"), ignoreTimeScale: true);
        Time.TimeScale = 0;

        Host.Step(4);

        Assert.Equal(1f, scaled.RemainTime);
        // Update callbacks come every frame even when no scaled time passes. The unscaled timer
        // counts 4 x 0.25 s and ends in frame 4, after the scaled one's update because it was
        // started later.
        Assert.Equal(["scaled update", "scaled update", "scaled update", "scaled update", "unscaled"], _calls);
        Assert.Equal(1, unscaled.FinishCount);
    }

    /// <summary>
    /// With 0.3 the points 0.3, 0.6 and 0.9 are followed by the end at 1.0. With 0.5 the last
    /// multiple falls on the end and still gives one call; with 2 the end comes before the first
    /// multiple.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { 0.3f, 0.6f, 0.9f, 1.0f })]
    [InlineData(0.5f, new[] { 0.5f, 1.0f })]
    [InlineData(2f, new[] { 2.0f })]
    public void Callback_points_come_at_multiples_of_the_frequency_and_at_the_end(float frequency, float[] expected)
    {
        Host.FrameTime = 0.1f;
        var times = new List<float>();
        var timer = Timer.Create(1, _ => times.Add(Time.ElapsedTime), frequency);
        // Create only prepares the timer; nothing runs before this call.
        timer.Startup();

        // Goes well past the 1 s duration, so extra calls after the end would be noticed.
        Host.StepSeconds(2.5f);

        Assert.Equal(expected.Length, times.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // Each point falls in the first frame that reaches it (32-bit sums may take one frame more).
            Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + 0.1001f);
        }

        Assert.Equal(1, timer.FinishCount);
    }

    /// <summary>
    /// The first frame passes the points 0.1, 0.2 and 0.3 at once and still gives one call. The
    /// missed points are not made up for later: the run ends in frame 3 at 1.05 s, and frames 4 and
    /// 5 stay silent.
    /// </summary>
    [Fact]
    public void A_long_frame_delivers_one_callback_point_per_tick()
    {
        Host.FrameTime = 0.35f;
        var frames = new List<int>();
        Timer.Startup(1, t => frames.Add(Time.FrameCount), callFrequency: 0.1f);

        Host.Step(5);

        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void A_looping_timer_starts_each_run_from_its_end_frame_and_calls_the_start_callback_once()
    {
        Host.FrameTime = 0.3f;
        var ends = new List<int>();
        var timer = Timer.Create(1, t => ends.Add(Time.FrameCount), loop: true)
            .AddStartCallback(_ => _calls.Add("start"))
            .AddStopCallback(_ => _calls.Add("stop"));
        timer.Startup();

        Host.Step(12);

        // 0.3 s frames: each run needs four of them, the overshoot of the fourth is dropped.
        Assert.Equal([4, 8, 12], ends);
        Assert.Equal(["start"], _calls);
        // Counts the first start and the three restarts, although the start callback came just
        // once. A loop does not call the stop callback between runs.
        Assert.Equal(4, timer.StartCount);
        Assert.Equal(3, timer.FinishCount);
        Assert.True(timer.IsPlaying);
    }

    [Fact]
    public void Pause_and_resume_call_their_callbacks_only_on_a_change()
    {
        var timer = Timer.Startup(1, _ => _calls.Add("callback"))
            .AddPauseCallback(_ => _calls.Add("pause"))
            .AddResumeCallback(_ => _calls.Add("resume"));
        Host.Step();

        // The timer is playing, so Resume changes nothing and stays silent; of the two Pause calls
        // only the first one counts.
        timer.Resume().Pause().Pause();
        Host.Step(8);
        Assert.Equal(0.75f, timer.RemainTime);
        // A paused timer keeps its place in the container, unlike an ended one, so Resume can go
        // on with the remaining 0.75 s, which are three frames.
        Assert.True(TimerContainer.ExistTimer(timer));

        timer.Resume().Resume();
        Host.Step(3);
        Assert.Equal(["pause", "resume", "callback"], _calls);
    }

    /// <summary>
    /// The order is the reverse of a natural end, where the main callback comes first.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "stop", "callback" })]
    [InlineData(false, new[] { "stop" })]
    public void Stop_calls_the_stop_callbacks_then_optionally_the_main_callback_and_ends_the_run(bool invokeCallback, string[] expected)
    {
        var timer = Timer.Startup(1, _ => _calls.Add("callback")).AddStopCallback(_ => _calls.Add("stop"));

        timer.Stop(invokeCallback);
        Host.Step(8);

        Assert.Equal(expected, _calls);
        Assert.True(timer.IsPause);
        Assert.Equal(0, timer.RemainTime);
        // A stop is not a finish: the remaining time goes to 0, but the count of completed runs
        // does not rise.
        Assert.Equal(0, timer.FinishCount);
        Assert.False(TimerContainer.ExistTimer(timer));
    }

    /// <summary>
    /// A duration must be above zero and a frequency must not be negative. Other values leave the
    /// old one in place without an exception, and the chain goes on.
    /// </summary>
    [Fact]
    public void Setters_ignore_values_out_of_range()
    {
        var timer = Timer.Create(3, _ => { });

        timer.SetDuration(0).SetDuration(-1).SetCallbackFrequency(-3);

        Assert.Equal(3, timer.Duration);
        Assert.Equal(0, timer.CallbackFrequency);
        Assert.Equal(5, timer.SetDuration(5).Duration);
    }

    /// <summary>
    /// If the check came after taking a timer from the pool, the refused calls would have used up
    /// the pooled one and the last Create would return a new object.
    /// </summary>
    [Fact]
    public void A_missing_callback_is_refused_before_anything_is_taken_from_the_pool()
    {
        var pooled = Timer.Startup(0.25f, _ => { });
        Host.Step(2);

        var startup = Assert.Throws<ArgumentNullException>(() => Timer.Startup(1, null!));
        var create = Assert.Throws<ArgumentNullException>(() => Timer.Create(1, null!));

        Assert.Equal("onCallback", startup.ParamName);
        // Compared by its start, because ArgumentException appends the parameter name to the
        // message.
        Assert.StartsWith("启动计时器失败,回调方法不能为Null", startup.Message, StringComparison.Ordinal);
        Assert.StartsWith("创建计时器失败,回调方法不能为Null", create.Message, StringComparison.Ordinal);
        Assert.Same(pooled, Timer.Create(1, _ => { }));
    }

    /// <summary>
    /// The ids rise by one per use and lead back to the timer through the container.
    /// </summary>
    [Fact]
    public void Every_use_of_a_timer_gets_the_next_id()
    {
        var first = Timer.Startup(1, _ => { }, out var firstId);
        var second = Timer.Startup(1, _ => { }, out var secondId);

        Assert.Equal(first.ID, firstId);
        Assert.Equal(second.ID, secondId);
        Assert.Equal(firstId + 1, secondId);
        Assert.Same(second, TimerContainer.GetTimer(secondId));
    }

    [Fact]
    public void Errors_in_the_main_and_update_callbacks_are_logged_and_the_run_goes_on()
    {
        using var callbackFailed = LoggedErrors.Expect("callback failed");
        using var updateFailed = LoggedErrors.Expect("update failed");
        var timer = Timer.Startup(0.5f, _ => throw new InvalidOperationException("callback failed"));
        // Callbacks are called as one chain, so the exception of the first keeps this one from
        // running.
        timer.AddCallback(_ => _calls.Add("skipped after the failing entry"));
        timer.AddUpdateCallback(_ => throw new InvalidOperationException("update failed"));
        timer.AddStopCallback(_ => _calls.Add("stop"));

        Host.Step(3);

        // Frame 1 brings the update callback, frame 2 the end with the main callback. Both errors
        // are logged, and the stop callback and the finish still follow.
        Assert.Equal(["update failed", "callback failed"], Log.Of(LogLevel.Exception).Select(e => e.Message));
        Assert.Equal(["stop"], _calls);
        Assert.Equal(1, timer.FinishCount);
        Assert.False(TimerContainer.ExistTimer(timer));
    }

    /// <summary>
    /// The exception comes in the last step of the run. If it prevented the timer from being marked
    /// as ended, the callback would be called again in the following frames.
    /// </summary>
    [Fact]
    public void A_failing_stop_callback_still_ends_the_run_so_the_timer_does_not_fire_again()
    {
        using var expected = LoggedErrors.Expect("stop failed");
        var timer = Timer.Startup(0.25f, _ => _calls.Add("callback"));
        timer.AddStopCallback(_ => throw new InvalidOperationException("stop failed"));

        Host.Step(4);

        Assert.Equal(["callback"], _calls);
        Assert.Equal("stop failed", Assert.Single(Log.Of(LogLevel.Exception)).Message);
        Assert.Equal(1, timer.FinishCount);
        Assert.False(TimerContainer.ExistTimer(timer));
    }

    [Fact]
    public void A_looping_timer_stopped_from_its_own_callback_stays_stopped()
    {
        Timer? timer = null;
        timer = Timer.Startup(0.25f, t =>
        {
            _calls.Add($"callback@{Time.FrameCount}");
            // The stop must win over the loop: after the callback returns, no new run may begin.
            t.Stop();
        }, loop: true);

        Host.Step(4);

        Assert.Equal(["callback@1"], _calls);
        Assert.False(TimerContainer.ExistTimer(timer));
        // Two requests give two objects, so the stop inside the callback did not pool the timer
        // twice.
        Assert.NotSame(Timer.Create(1, _ => { }), Timer.Create(1, _ => { }));
    }

    [Fact]
    public void Dispose_resets_the_timer_for_good_and_a_listed_one_leaves_at_its_next_tick()
    {
        var timer = Timer.Startup(2, _ => _calls.Add("callback"), callFrequency: 0.5f, loop: true);
        // After 0.25 s the first point at 0.5 s is not reached, so no callback has been called
        // before the disposal.
        Host.Step();

        timer.Dispose();

        Assert.Equal(0, timer.ID);
        Assert.Equal(0, timer.Duration);
        Assert.False(timer.Loop || timer.IsPause);
        Assert.True(timer.IsStop);
        Host.Step();
        // The container still lists the disposed timer. With a duration of 0 its next tick counts
        // as a finish, without a call because the callbacks are gone, and the update after that
        // removes it.
        Assert.Equal(1, timer.FinishCount);
        Host.Step();
        Assert.False(TimerContainer.ExistTimer(timer));
        Assert.Empty(_calls);

        var reused = Timer.Create(4, _ => { });
        Assert.Same(timer, reused);
        reused.Dispose();
        // Dispose takes effect once per object. The timer was already disposed before its reuse,
        // so this call leaves the new duration alone.
        Assert.Equal(4, reused.Duration);
    }

    [Fact]
    public void Ratio_and_elapsed_time_follow_the_run()
    {
        var timer = Timer.Startup(1, _ => { });

        Host.Step();

        Assert.Equal(0.25f, timer.ElapsedTime);
        Assert.Equal(0.25f, timer.Ratio);
    }
}

/*
 * Checks the timing, easing, delay, killing and chaining of tweens by moving one transform and
 * reading its position after a known number of frames. Each test gets a fresh host and cloud,
 * while the tween registry and default ease are static and are reset in the constructor. Time
 * passes only through Step, so frame counts translate directly into tween progress.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Tweening;

namespace Stormdrop.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so four frames add up to exactly 1 s and end values can
    /// be compared without a tolerance.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.25f, seed: 1);
    private readonly Transform _cloud = new GameObject("Cloud").Transform;

    public TweenTests()
    {
        // Tweens left running by another test would otherwise be counted in RunningCount, and one
        // test here changes the default ease.
        Tweens.KillAll();
        Tweens.DefaultEase = Ease.OutQuad;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tween_reaches_its_target_exactly_at_its_duration_and_completes_once()
    {
        _cloud.Position = new Vector3(1, 3.2f, 5);
        var completions = 0;
        var tween = _cloud.TweenPositionY(2.4f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        _host.Step(2);
        // Half of the way from 3.2 to 2.4 is 2.8.
        Assert.Equal(2.8f, _cloud.Position.Y, 0.0001f);
        _host.Step(1);
        Assert.NotEqual(2.4f, _cloud.Position.Y);
        Assert.Equal(0, completions);

        _host.Step(1);
        Assert.Equal(new Vector3(1, 2.4f, 5), _cloud.Position);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        _host.Step(4);
        Assert.Equal(1, completions);
        Assert.Equal(2.4f, _cloud.Position.Y);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        _cloud.Position = new Vector3(0, 0, 0);
        _cloud.TweenPositionY(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        // The delay lasts two frames. The cloud moves to -1 in between, so a start value read at
        // creation would show up below: halfway would then be 0.5 instead of 0.
        _host.Step(1);
        _cloud.Position = new Vector3(0, -1, 0);
        _host.Step(1);
        Assert.Equal(-1, _cloud.Position.Y);

        _host.Step(2);
        Assert.Equal(0, _cloud.Position.Y, 0.0001f);
        _host.Step(2);
        Assert.Equal(1, _cloud.Position.Y);
    }

    [Fact]
    public void Tweens_run_on_scaled_time()
    {
        _cloud.Position = Vector3.Zero;
        _cloud.TweenPositionY(1f, 1f).SetEase(Ease.Linear);
        Time.TimeScale = 0.5f;

        _host.Step(4);

        // Four frames are 1 s of real time but 0.5 s of scaled time, so the tween is half done.
        Assert.Equal(0.5f, _cloud.Position.Y, 0.0001f);
    }

    [Fact]
    public void The_project_default_ease_applies_to_tweens_that_set_none()
    {
        _cloud.Position = Vector3.Zero;
        Tweens.DefaultEase = Ease.InQuad;
        _cloud.TweenPositionY(1f, 1f);

        _host.Step(2);

        // InQuad gives 0.5 × 0.5 = 0.25 at the midpoint; the OutQuad set in the constructor would
        // give 0.75.
        Assert.Equal(0.25f, _cloud.Position.Y, 0.0001f);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completion_and_a_stale_handle_does_nothing()
    {
        _cloud.Position = Vector3.Zero;
        var completed = false;
        var first = _cloud.TweenPositionY(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _host.Step(2);
        first.Kill();
        _host.Step(4);
        Assert.Equal(0.5f, _cloud.Position.Y, 0.0001f);
        Assert.False(completed);

        // The pooled tween behind the old handle now runs this one; the old handle must not touch it.
        var second = _cloud.TweenPositionY(2f, 1f).SetEase(Ease.Linear);
        first.Kill();
        // Had this delay reached the second tween, it could not arrive at 2 within the four frames
        // below.
        first.SetDelay(10);
        Assert.True(second.IsActive);
        _host.Step(4);
        Assert.Equal(2f, _cloud.Position.Y);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_the_completion()
    {
        _cloud.Position = Vector3.Zero;
        var completions = 0;
        var tween = _cloud.TweenPositionY(1f, 1f).OnComplete(() => completions++);

        tween.Kill(complete: true);
        // Two seconds, twice the duration, show that the killed tween neither moves the cloud
        // again nor completes a second time.
        _host.Step(8);

        Assert.Equal(1f, _cloud.Position.Y);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly()
    {
        var completed = false;
        var tween = _cloud.TweenPositionY(1f, 1f).OnComplete(() => completed = true);
        EngineObject.Destroy(_cloud.GameObject);

        _host.Step(8);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween()
    {
        _cloud.Position = Vector3.Zero;
        _cloud.TweenPositionY(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => _cloud.TweenPositionY(0f, 0.5f).SetEase(Ease.Linear));

        // Exactly 1 after two frames means the follow-up tween has not advanced in the frame that
        // started it; it then needs two full frames of its own.
        _host.Step(2);
        Assert.Equal(1f, _cloud.Position.Y);
        _host.Step(2);
        Assert.Equal(0f, _cloud.Position.Y);
    }
}

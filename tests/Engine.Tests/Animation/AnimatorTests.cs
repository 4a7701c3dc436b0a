/*
 * Checks how an animator changes state and which sprite it puts on a renderer in a child object.
 * xUnit builds a new instance for each test case, so the constructor wires a fresh host,
 * controller and renderer, and Dispose ends the host afterwards. The tests move time in steps of
 * 0.1 s, and the expected sprites follow from that step and the clip's frame rate.
 */
using System.Numerics;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Must stand before Frames, because static initializers run in textual order and Frames reads
    /// this texture.
    /// </summary>
    private static readonly Texture Sheet = Texture.Solid("sheet", 4, 1, Color.White);
    private static readonly Sprite[] Frames = [.. Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", Sheet, new SpriteRect(i, 0, 1, 1), new Vector2(0.5f, 0.5f)))];

    private readonly HeadlessHost _host = new(frameTime: 0.1f, seed: 1);
    private readonly SpriteRenderer _renderer;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        // Idle, added first, is the state that plays without being asked for. The null source lets
        // Die fire from any state.
        var controller = new AnimatorController()
            .AddState("Idle", new SpriteAnimation("idle", [Frames[0], Frames[1]], frameRate: 4))
            .AddState("Play", new SpriteAnimation("crumble", [Frames[2], Frames[3]], frameRate: 8, loop: false), returnTo: "Idle")
            .AddState("Death", new SpriteAnimation("death", [Frames[3]], loop: false))
            .AddTransition("Idle", "Play", "Play")
            .AddTransition(null, "Die", "Death");
        var platform = new GameObject("Platform");
        _renderer = new GameObject("Look", platform.Transform).AddComponent<SpriteRenderer>();
        _animator = platform.AddComponent<Animator>();
        _animator.Controller = controller;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_default_state_plays_its_frames_at_the_clip_s_rate_and_loops()
    {
        _host.Step(1);
        Assert.True(_animator.IsInState("Idle"));
        Assert.Same(Frames[0], _renderer.Sprite);
        // An Idle frame lasts 0.25 s and the first step shows time 0, so these steps reach 0.3 s,
        // frame 1, and the next three 0.6 s, which wraps to frame 0.
        _host.Step(3);
        Assert.Same(Frames[1], _renderer.Sprite);
        _host.Step(3);
        Assert.Same(Frames[0], _renderer.Sprite);
    }

    [Fact]
    public void A_trigger_by_name_or_id_starts_its_transition_and_a_finished_clip_returns()
    {
        _host.Step(1);
        _animator.SetTrigger(Animator.StringToHash("Play"));
        _host.Step(1);
        Assert.True(_animator.IsInState("Play"));
        Assert.Same(Frames[2], _renderer.Sprite);

        // The clip starts at 0 in the step that takes the trigger: 0.1 s is within the first 0.125
        // s frame, 0.2 s is in the second, and 0.3 s is past the 0.25 s length.
        _host.Step(1);
        Assert.Same(Frames[2], _renderer.Sprite);
        _host.Step(1);
        Assert.Same(Frames[3], _renderer.Sprite);
        _host.Step(1);
        Assert.True(_animator.IsInState("Idle"));
        Assert.Same(Frames[0], _renderer.Sprite);

        _animator.SetTrigger("Play");
        _host.Step(1);
        Assert.True(_animator.IsInState("Play"));
    }

    [Fact]
    public void A_trigger_without_a_transition_from_the_current_state_waits_for_one()
    {
        _animator.Play("Death");
        // Death has no transition for this trigger, so it stays set through the steps and the
        // direct Play call until Idle can use it.
        _animator.SetTrigger("Play");
        _host.Step(3);
        Assert.True(_animator.IsInState("Death"));
        Assert.Same(Frames[3], _renderer.Sprite);

        _animator.Play("Idle");
        _host.Step(1);
        Assert.True(_animator.IsInState("Play"));
    }

    [Fact]
    public void Any_state_transitions_and_unknown_states()
    {
        _animator.Play("Play");
        _animator.SetTrigger("Die");
        _host.Step(1);
        Assert.True(_animator.IsInState("Death"));

        using var log = Stormdrop.Engine.Logging.CaptureLogSink.Attach();
        _animator.Play("Run");
        Assert.True(_animator.IsInState("Death"));
        Assert.Single(log.Of(Stormdrop.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void Ids_are_stable_and_distinct()
    {
        Assert.Equal(Animator.StringToHash("Play"), Animator.StringToHash("Play"));
        Assert.NotEqual(Animator.StringToHash("Play"), Animator.StringToHash("play"));
        // A fixed value catches a changed algorithm, which the comparisons above would let
        // through.
        Assert.Equal(unchecked((int)0xe40c292c), Animator.StringToHash("a"));
    }
}

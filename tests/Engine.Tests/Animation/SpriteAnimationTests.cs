/*
 * Checks the mapping from time to frame in a sprite animation, first by direct calls and then
 * through an animator that drives a renderer. The direct tests use three frames and need no host.
 * The last test builds its controller from a sheet's own animations and records the sprite name
 * after each step.
 */
using System.Numerics;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Animation;

public sealed class SpriteAnimationTests
{
    private static readonly Texture Sheet = Texture.Solid("sheet", 3, 1, Color.White);
    private static readonly Sprite[] Frames = [.. Enumerable.Range(0, 3).Select(i => new Sprite($"f{i}", Sheet, new SpriteRect(i, 0, 1, 1), new Vector2(0.5f, 0.5f)))];

    /// <summary>
    /// At 10 frames per second the clip lasts 0.3 s. A time of 0.45 falls in frame 4, which wraps
    /// to 1 or is held at 2; -0.05 falls in frame -1, which wraps to 2 or is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.099f, 0, 0)]
    [InlineData(0.1f, 1, 1)]
    [InlineData(0.2f, 2, 2)]
    [InlineData(0.299f, 2, 2)]
    [InlineData(0.3f, 0, 2)]
    [InlineData(0.45f, 1, 2)]
    [InlineData(3.1f, 1, 2)]
    [InlineData(-0.05f, 2, 0)]
    public void The_frame_at_a_time_starts_on_its_boundary_and_a_loop_wraps_where_once_holds_the_last(float time, int looping, int once)
    {
        var loop = new SpriteAnimation("loop", Frames, frameRate: 10f);
        var single = new SpriteAnimation("once", Frames, frameRate: 10f, loop: false);

        Assert.Equal(looping, loop.FrameAt(time));
        Assert.Equal(once, single.FrameAt(time));
        Assert.Same(Frames[looping], loop.SpriteAt(time));
    }

    [Fact]
    public void Every_frame_start_shows_that_frame_even_where_the_float_time_falls_just_short_of_it()
    {
        // At 15 frames per second the float nearest to 63 / 15 s is a hair below it.
        var clip = new SpriteAnimation("fifteen", Frames, frameRate: 15f);
        for (var frame = 0; frame < 2000; frame++)
        {
            // For frame 63, cutting time times rate down to a whole number could give 62 and so
            // show frame 2 where 0 is due.
            Assert.Equal(frame % Frames.Length, clip.FrameAt(frame / 15f));
        }

        Assert.Equal(0.2f, clip.Length, 6);
    }

    [Fact]
    public void An_animator_plays_a_sheet_s_animations_on_a_sprite_renderer()
    {
        using var host = new HeadlessHost(frameTime: 0.1f, seed: 1);
        var atlas = SpriteAtlas.FromSheet("quadrants", Texture.FromPngFile(TestAssets.Path("quadrants.png")), File.ReadAllBytes(TestAssets.Path("quadrants.json")));
        var hero = new GameObject("Hero");
        var renderer = hero.AddComponent<SpriteRenderer>();
        var animator = hero.AddComponent<Animator>();
        animator.Controller = atlas.CreateController("fall");

        var shown = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // The first step shows time 0, so the fourth is at 0.3 s, past the 0.25 s that a
            // "fall" frame lasts.
            host.Step();
            shown.Add(renderer.Sprite!.Name);
        }

        // "fall" runs at 4 frames per second and holds its last frame; "blink" at 10 and loops.
        Assert.Equal(["blue", "blue", "blue", "green", "green", "green", "green", "green"], shown);
        animator.Play("blink");
        // Play puts the new clip's first sprite on the renderer at once, without waiting for a
        // step.
        Assert.Equal("red", renderer.Sprite!.Name);
        host.Step(3);
        Assert.Equal("blue", renderer.Sprite!.Name);
        Assert.Equal(["fall", "blink"], animator.Controller.States.Select(s => s.Name));
        // A start animation that the sheet lacks is refused when the controller is made, not when
        // it first plays.
        Assert.Throws<ArgumentException>(() => atlas.CreateController("missing"));
    }
}

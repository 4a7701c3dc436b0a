/*
 * Checks how the sky moves during a game: clouds drift and wrap round, and the thunder and masks
 * slide in at the start. BuildWithSky hangs a BackgroundAnimation with its clouds, rain and masks
 * on a TestField, and messages such as StartGame and GameOver then switch it on and off. Expected
 * positions are worked out from a speed and a number of frames, so the tests depend on the fixed
 * frame time.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Gameplay.Background;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class BackgroundTests : GameplayTest
{
    /// <summary>
    /// Must match the host's frame time, because the expected drift is frames × speed × Frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    private BackgroundAnimation _sky = null!;

    /// <summary>
    /// Sets _sky as a side effect while the field is being configured, so a test must call this
    /// before it touches _sky. Both layers get two clouds, placed inside the wrapping limits so
    /// that none jumps unprompted at the start.
    /// </summary>
    private TestField BuildWithSky() => TestField.Build(speed: 0, interval: 100, configure: f =>
    {
        var root = new GameObject("Sky", f.Root.Transform);
        _sky = root.AddComponent<BackgroundAnimation>();
        _sky.player = f.Player;
        _sky.backClouds = [Cloud(root, -1, 0), Cloud(root, 0.5f, 1)];
        _sky.frontClouds = [Cloud(root, -0.5f, -1.5f), Cloud(root, 1, 0.2f)];
        _sky.ps_rain = root.AddComponent<ParticleSystem>();
        _sky.thunder = Cloud(root, 0, 3.2f);
        _sky.cloudMask01 = Cloud(root, 0, -3.2f);
        _sky.cloudMask02 = Cloud(root, 0, -3.2f);
    });

    /// <summary>
    /// Also used for the thunder and masks, which are plain transforms here. The depth of 0.5 lets
    /// the tests see whether a move keeps z.
    /// </summary>
    private static Transform Cloud(GameObject root, float x, float y)
    {
        var cloud = new GameObject("Cloud", root.Transform);
        cloud.Transform.Position = new Vector3(x, y, 0.5f);
        return cloud.Transform;
    }

    [Fact]
    public void Before_the_hero_lands_the_clouds_only_drift_right_each_layer_at_its_speed()
    {
        BuildWithSky();
        Host.Step();
        Messages.StartGame.Send();
        // Read after StartGame but before the next frame, so exactly six frames of drift are
        // measured.
        var back = _sky.backClouds[0].Position;
        var front = _sky.frontClouds[0].Position;

        Host.Step(6);

        Assert.True(_sky.running);
        Assert.True(_sky.ps_rain!.IsPlaying);
        // Six frames at speed 5 move the back layer by 6 × 5 / 60 = 0.5, and speed 10 moves the
        // front layer by 1.0. The tolerance absorbs float rounding summed over the frames.
        Assert.Equal(back + new Vector3(6 * 5 * Frame, 0, 0), _sky.backClouds[0].Position, new Vector3Tolerance(0.0005f));
        Assert.Equal(front + new Vector3(6 * 10 * Frame, 0, 0), _sky.frontClouds[0].Position, new Vector3Tolerance(0.0005f));
    }

    [Fact]
    public void While_the_hero_is_in_play_and_in_the_air_the_layers_also_drift_up()
    {
        var field = BuildWithSky();
        field.StartAndLand(Host);
        var standing = _sky.backClouds[0].Position.Y;
        Host.Step(3);
        // Exact equality is right here: with the hero standing, nothing may be added to the
        // height.
        Assert.Equal(standing, _sky.backClouds[0].Position.Y);

        // Takes the platform away from under the hero, then waits for the controller to report the
        // air before measuring. Frames spent still grounded would make the climb too short.
        field.First.GameObject.SetActive(false);
        Host.StepUntil(() => !field.Player.characterController!.Grounded, maxFrames: 10);
        var back = _sky.backClouds[0].Position.Y;
        var front = _sky.frontClouds[0].Position.Y;
        Host.Step(6);

        // The climb is 6 × 0.5 / 60 = 0.05 for the back layer and 6 × 0.7 / 60 = 0.07 for the
        // front one.
        Assert.Equal(back + (6 * 0.5f * Frame), _sky.backClouds[0].Position.Y, 0.0005f);
        Assert.Equal(front + (6 * 0.7f * Frame), _sky.frontClouds[0].Position.Y, 0.0005f);
    }

    /// <summary>
    /// The rows give each layer's range of heights after a wrap at the right edge, and the single
    /// height it drops to from the top.
    /// </summary>
    [Theory]
    [InlineData(true, -1f, 1.2f, -1f)]
    [InlineData(false, -1.13f, 1.86f, -2.6f)]
    public void A_cloud_past_the_right_edge_comes_back_left_at_a_height_of_its_layer_and_one_past_the_top_drops(bool backLayer, float minY, float maxY, float resetY)
    {
        BuildWithSky();
        Host.Step();
        Messages.StartGame.Send();
        var clouds = backLayer ? _sky.backClouds : _sky.frontClouds;

        var heights = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            // Puts the cloud at the right edge again for each draw. After one frame x must be
            // exactly -1.74, so no drift is added on top of the wrap in that frame.
            clouds[0].Position = new Vector3(1.73f, 0, 0.5f);
            Host.Step();
            Assert.Equal(-1.74f, clouds[0].Position.X);
            Assert.Equal(0.5f, clouds[0].Position.Z);
            heights.Add(clouds[0].Position.Y);
        }

        Assert.All(heights, y => Assert.InRange(y, minY, maxY));
        // Random heights may coincide now and then, so more than 30 different values out of 40 are
        // enough. A fixed height would give one.
        Assert.True(heights.Distinct().Count() > 30, "heights are drawn afresh");
        // Uses the other cloud, at x = 0, so that only the top limit is crossed and the random
        // height of a wrap plays no part.
        clouds[1].Position = new Vector3(0, 2.41f, 0.5f);
        Host.Step();
        Assert.Equal(resetY, clouds[1].Position.Y);
    }

    [Fact]
    public void The_start_slides_the_thunder_and_masks_in_and_game_over_puts_everything_back_where_it_rested()
    {
        var field = BuildWithSky();
        Host.Step();
        // Taken before the start, because drift changes these positions as soon as the game runs.
        var resting = _sky.backClouds.Concat(_sky.frontClouds).Select(c => c.Position).ToArray();
        field.StartAndLand(Host);
        // By now the slide is over: the thunder has come down from 3.2 to 2.4 and the masks have
        // risen from -3.2 to -2.4.
        Host.StepSeconds(1.2f);
        Assert.Equal(2.4f, _sky.thunder!.Position.Y, 0.001f);
        Assert.Equal(-2.4f, _sky.cloudMask01!.Position.Y, 0.001f);
        Assert.Equal(-2.4f, _sky.cloudMask02!.Position.Y, 0.001f);
        Messages.Dead.Send(Messages.Dead.Reason.HP);
        Host.StepSeconds(1);
        Assert.True(_sky.running, "a death alone does not stop the sky");

        Messages.GameOver.Send();
        // Read straight after the message, so the comparison after five more frames shows that the
        // drift has stopped.
        var after = _sky.backClouds[0].Position;
        Host.Step(5);

        Assert.False(_sky.running);
        Assert.False(_sky.ps_rain!.IsPlaying);
        Assert.Equal(resting, _sky.backClouds.Concat(_sky.frontClouds).Select(c => c.Position));
        Assert.Equal(after, _sky.backClouds[0].Position);
        // The expected z is 0 although Cloud placed these transforms at 0.5, so the reset sets the
        // whole position and not just the height.
        Assert.Equal(new Vector3(0, 3.2f, 0), _sky.thunder.Position);
        Assert.Equal(new Vector3(0, -3.2f, 0), _sky.cloudMask01.Position);
        Assert.Equal(new Vector3(0, -3.2f, 0), _sky.cloudMask02.Position);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together and not
    /// each one separately.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearby values would hash
        /// differently, so one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

/*
 * Checks GameMath.SmoothDamp in its float, Vector2 and Vector3 forms. The caller owns the state: a
 * test keeps the current value and a velocity, passes the velocity by ref and feeds both into the
 * next call, so a loop stands for a run of frames. The results are held against a critically
 * damped spring first, then against the speed cap, overshoot, frames without time and smooth times
 * of zero or less. Only the last test needs a host, because it leaves out the delta time and so
 * depends on Time.DeltaTime.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60)]
    [InlineData(10f, -2f, 0.1f, 1f / 30)]
    [InlineData(-5f, 5f, 1f, 0.02f)]
    public void A_step_is_followed_like_a_critically_damped_spring_without_passing_the_target(float from, float to, float smoothTime, float deltaTime)
    {
        var current = from;
        var velocity = 0f;
        var distance = MathF.Abs(to - from);
        // The number of frames in one smooth time: 0.3 s at 1/60 s gives 18, so the loop runs 72
        // frames and remaining[17] is the reading after one smooth time. Rounding is needed
        // because the float quotient can fall just below the whole number.
        var steps = (int)MathF.Round(smoothTime / deltaTime);
        var remaining = new List<float>();

        for (var i = 0; i < steps * 4; i++)
        {
            var next = GameMath.SmoothDamp(current, to, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
            Assert.True(MathF.Abs(to - next) <= MathF.Abs(to - current), $"step {i} moved away from the target: {current} to {next}");
            // Landing exactly on the target gives a sign of 0 and passes; only the opposite sign,
            // a value beyond the target, fails.
            Assert.True(MathF.Sign(to - next) != -MathF.Sign(to - from), $"step {i} passed the target: {next}");
            current = next;
            remaining.Add(MathF.Abs(to - current) / distance);
        }

        // A critically damped spring of stiffness 2 / smooth time has (1 + 2) e^-2 of the way left
        // after one smooth time and (1 + 8) e^-8 after four.
        Assert.Equal(3 * MathF.Exp(-2), remaining[steps - 1], 0.02f);
        // The ideal spring has about 0.003 of the way left here, so the limit of 0.01 leaves room
        // for the error of stepping by frames.
        Assert.InRange(remaining[^1], 0, 0.01f);
    }

    [Fact]
    public void The_speed_builds_up_to_the_maximum_and_never_exceeds_it()
    {
        const float dt = 1f / 60;
        var current = 0f;
        var velocity = 0f;
        var speeds = new List<float>();
        // 600 frames are 10 s, in which a speed of 2 covers at most 20 units. The target at 100
        // therefore stays far off and the cap is in force to the end; the start-up and the
        // slightly lower settled speed account for the range from 18 to 20.
        for (var i = 0; i < 600; i++)
        {
            var next = GameMath.SmoothDamp(current, 100f, ref velocity, 0.25f, 2f, dt);
            // The speed is taken from the distance really moved, not from the returned velocity,
            // so the cap is checked on what a player would see.
            speeds.Add((next - current) / dt);
            current = next;
        }

        // A frame-stepped spring settles a little under the cap (about 3 % at 60 frames per second).
        Assert.All(speeds, speed => Assert.InRange(speed, 0, 2.0001f));
        Assert.InRange(speeds[^1], 1.9f, 2f);
        Assert.InRange(current, 18f, 20f);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(-4f)]
    public void The_carried_velocity_moves_a_value_that_sits_on_its_target_and_the_spring_brings_it_back(float startVelocity)
    {
        // The value starts on its target, so the velocity alone moves it. An ideal spring with
        // smooth time 0.2 has a rate of 2 / 0.2 = 10 and swings out by 4 / (10e), about 0.15,
        // which is why furthest must reach 0.1. The 120 frames are ten smooth times, enough to
        // come back to rest.
        var current = 1f;
        var velocity = startVelocity;
        var furthest = 0f;
        for (var i = 0; i < 120; i++)
        {
            current = GameMath.SmoothDamp(current, 1f, ref velocity, 0.2f, float.PositiveInfinity, 1f / 60);
            Assert.True(MathF.Sign(current - 1f) != -MathF.Sign(startVelocity), $"step {i} swung past the target to {current}");
            furthest = MathF.Max(furthest, MathF.Abs(current - 1f));
        }

        Assert.InRange(furthest, 0.1f, 1f);
        Assert.Equal(1f, current, 0.005f);
        Assert.Equal(0f, velocity, 0.05f);
    }

    [Fact]
    public void A_velocity_that_would_carry_the_value_past_its_target_stops_it_there()
    {
        // At 100 units per second a frame of 0.1 s could cover 10 units, while the target is 1
        // away. The result must be exactly the target and the velocity exactly zero, or the next
        // frame would carry the value past it.
        var velocity = 100f;
        Assert.Equal(1f, GameMath.SmoothDamp(0f, 1f, ref velocity, 0.3f, float.PositiveInfinity, 0.1f));
        Assert.Equal(0f, velocity);

        var planar = new Vector2(100, 100);
        Assert.Equal(Vector2.One, GameMath.SmoothDamp(Vector2.Zero, Vector2.One, ref planar, 0.3f, float.PositiveInfinity, 0.1f));
        Assert.Equal(Vector2.Zero, planar);
    }

    /// <summary>
    /// NaN is in the list because every ordered comparison with it is false, so a guard written as
    /// deltaTime &lt;= 0 would let it through and spoil both value and velocity.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_frame_without_time_changes_neither_value_nor_velocity(float deltaTime)
    {
        var velocity = 3f;
        Assert.Equal(2f, GameMath.SmoothDamp(2f, 5f, ref velocity, 0.3f, 10f, deltaTime));
        Assert.Equal(3f, velocity);

        // At rest on the target both distance and velocity are zero, and dividing zero by a frame
        // time of zero would give NaN.
        var resting = 0f;
        Assert.Equal(5f, GameMath.SmoothDamp(5f, 5f, ref resting, 0.3f, 10f, deltaTime));
        Assert.Equal(0f, resting);

        var planar = new Vector2(1, 2);
        Assert.Equal(Vector2.One, GameMath.SmoothDamp(Vector2.One, Vector2.Zero, ref planar, 0.3f, 10f, deltaTime));
        Assert.Equal(new Vector2(1, 2), planar);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_smooth_time_of_zero_or_less_jumps_to_the_target_at_once(float smoothTime)
    {
        var velocity = 0f;
        var next = GameMath.SmoothDamp(0f, 3f, ref velocity, smoothTime, float.PositiveInfinity, 1f / 60);

        // The jump may fall short by 0.001 but may not go beyond 3, and the velocity must stay
        // finite although the smooth time cannot be divided by.
        Assert.Equal(3f, next, 0.001f);
        Assert.True(next <= 3f);
        Assert.True(float.IsFinite(velocity));
    }

    [Fact]
    public void The_vector_forms_follow_each_axis_as_the_float_form_does_while_no_cap_applies()
    {
        var target = new Vector2(3, -4);
        var point = Vector2.Zero;
        var pointVelocity = Vector2.Zero;
        var space = Vector3.Zero;
        var spaceVelocity = Vector3.Zero;
        float x = 0, y = 0, xVelocity = 0, yVelocity = 0;

        for (var i = 0; i < 60; i++)
        {
            point = GameMath.SmoothDamp(point, target, ref pointVelocity, 0.3f, float.PositiveInfinity, 1f / 60);
            space = GameMath.SmoothDamp(space, new Vector3(target, 0), ref spaceVelocity, 0.3f, float.PositiveInfinity, 1f / 60);
            x = GameMath.SmoothDamp(x, target.X, ref xVelocity, 0.3f, float.PositiveInfinity, 1f / 60);
            y = GameMath.SmoothDamp(y, target.Y, ref yVelocity, 0.3f, float.PositiveInfinity, 1f / 60);

            Assert.Equal(x, point.X, 1e-5f);
            Assert.Equal(y, point.Y, 1e-5f);
            Assert.Equal(xVelocity, pointVelocity.X, 1e-4f);
            Assert.Equal(new Vector3(point, 0), space);
        }
    }

    [Fact]
    public void The_vector_forms_cap_the_speed_by_length_and_keep_the_direction()
    {
        const float dt = 1f / 60;
        var point = Vector2.Zero;
        var velocity = Vector2.Zero;
        var space = Vector3.Zero;
        var spaceVelocity = Vector3.Zero;
        // A diagonal target tells a cap on the length from a cap per axis: with the length held to
        // 2 each axis moves at about 1.41, while 2 on each axis would give a length of 2.83. The
        // Vector3 run makes the same move in the YZ plane, so its X must stay exactly 0.
        var target = new Vector2(100, 100);
        for (var i = 0; i < 300; i++)
        {
            var next = GameMath.SmoothDamp(point, target, ref velocity, 0.25f, 2f, dt);
            Assert.InRange(Vector2.Distance(next, point) / dt, 0, 2.0001f);
            Assert.Equal(next.X, next.Y, 1e-5f);
            point = next;
            space = GameMath.SmoothDamp(space, new Vector3(0, 100, 100), ref spaceVelocity, 0.25f, 2f, dt);
        }

        Assert.InRange(velocity.Length(), 1.9f, 2f);
        Assert.Equal(point.X, space.Y, 1e-4f);
        Assert.Equal(point.Y, space.Z, 1e-4f);
        Assert.Equal(0f, space.X);
    }

    [Fact]
    public void Without_a_delta_time_the_frame_time_is_used()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        // One step has to run first, so that Time.DeltaTime holds the 0.05 that the explicit call
        // passes.
        host.Step();
        Assert.Equal(0.05f, Time.DeltaTime);

        var implicitVelocity = 0f;
        var explicitVelocity = 0f;
        var implicitStep = GameMath.SmoothDamp(0f, 1f, ref implicitVelocity, 0.3f);
        var explicitStep = GameMath.SmoothDamp(0f, 1f, ref explicitVelocity, 0.3f, float.PositiveInfinity, 0.05f);
        Assert.Equal(explicitStep, implicitStep);
        Assert.Equal(explicitVelocity, implicitVelocity);

        var planarVelocity = Vector2.Zero;
        Assert.Equal(new Vector2(explicitStep, 0), GameMath.SmoothDamp(Vector2.Zero, Vector2.UnitX, ref planarVelocity, 0.3f, 10f));
        // Without this the equalities above would also hold for a function that never moves the
        // value.
        Assert.True(explicitStep > 0);
    }
}

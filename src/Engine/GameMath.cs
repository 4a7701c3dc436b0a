using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>Numeric helpers that game code shares, such as smooth following.</summary>
public static class GameMath
{
    // The smallest smooth time: at 0 the spring would be infinitely stiff.
    private const float MinSmoothTime = 0.0001f;

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped
    /// spring: as fast as it can without ever passing the target, arriving in about
    /// <paramref name="smoothTime"/> seconds. <paramref name="velocity"/> is the spring's state; keep
    /// it between calls (start at 0). The distance left to the target counts at most
    /// <paramref name="maxSpeed"/> × smooth time, which caps the speed of the follow.
    /// A <paramref name="deltaTime"/> of 0 (a paused frame) changes nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0))
        {
            return current;
        }

        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        var (omega, decay) = Spring(smoothTime, deltaTime);
        var maxChange = MathF.Max(0, maxSpeed) * smoothTime;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        var goal = current - change;
        var pull = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * pull)) * decay;
        var next = goal + ((change + pull) * decay);

        if ((target - current) * (next - target) > 0)
        {
            velocity = 0;
            return target;
        }

        return next;
    }

    /// <summary>As <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>, over this frame's <see cref="Time.DeltaTime"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    /// <summary>
    /// The vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>: the
    /// distance is capped by length, so the follow keeps its direction, and the value stops at the
    /// target rather than pass it.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // In the plane z stays 0, so the three-dimensional form gives the same bits.
        var velocity3 = new Vector3(velocity, 0);
        var next = SmoothDamp(new Vector3(current, 0), new Vector3(target, 0), ref velocity3, smoothTime, maxSpeed, deltaTime);
        velocity = new Vector2(velocity3.X, velocity3.Y);
        return new Vector2(next.X, next.Y);
    }

    /// <summary>As <see cref="SmoothDamp(Vector2, Vector2, ref Vector2, float, float, float)"/>, over this frame's <see cref="Time.DeltaTime"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    /// <summary>The three-dimensional form of <see cref="SmoothDamp(Vector2, Vector2, ref Vector2, float, float, float)"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0))
        {
            return current;
        }

        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        var (omega, decay) = Spring(smoothTime, deltaTime);
        var maxChange = MathF.Max(0, maxSpeed) * smoothTime;
        var change = current - target;
        var length = change.Length();
        if (length > maxChange)
        {
            change *= maxChange / length;
        }

        var goal = current - change;
        var pull = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * pull)) * decay;
        var next = goal + ((change + pull) * decay);

        if (Vector3.Dot(target - current, next - target) > 0)
        {
            velocity = Vector3.Zero;
            return target;
        }

        return next;
    }

    /// <summary>As <see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>, over this frame's <see cref="Time.DeltaTime"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    // The spring's stiffness for the smooth time and its decay over one step. The decay is a close
    // rational fit of e^-x: plain arithmetic, so a seeded run gives the same bits on every platform.
    private static (float Omega, float Decay) Spring(float smoothTime, float deltaTime)
    {
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        return (omega, 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x)));
    }
}

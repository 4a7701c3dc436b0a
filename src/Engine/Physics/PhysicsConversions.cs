using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>Conversions between the engine's vectors and angles and the physics library's.</summary>
internal static class PhysicsConversions
{
    public const float DegreesToRadians = MathF.PI / 180f;

    public static AetherVector2 ToAether(this Vector2 value) => new(value.X, value.Y);

    public static Vector2 ToNumerics(this AetherVector2 value) => new(value.X, value.Y);
}

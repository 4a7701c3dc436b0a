/*
 * Supplies the base collider with a circle, built new or changed in place, with both paths sized
 * by ScaledRadius so they agree.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>A circle collider around the offset; the larger of the x and y scales scales its radius.</summary>
public sealed class CircleCollider : Collider
{
    private const float MinimumRadius = 0.0005f;

    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _radius = value;
            RefreshShape();
        }
    }

    private protected override Shape CreateShape(Vector2 scale, float density)
    {
        var shape = new CircleShape(ScaledRadius(scale), density);
        // The offset scales per axis and keeps its sign, so a mirrored object mirrors its circle's
        // centre.
        shape.Position = (Offset * scale).ToAether();
        return shape;
    }

    private protected override bool UpdateShape(Shape shape, Vector2 scale)
    {
        var circle = (CircleShape)shape;
        circle.Radius = ScaledRadius(scale);
        circle.Position = (Offset * scale).ToAether();
        return true;
    }

    /// <summary>
    /// Absolute scales keep the result positive: radius 0.5 at scale (-3, 2) gives 1.5, and a zero
    /// radius gives the minimum.
    /// </summary>
    private float ScaledRadius(Vector2 scale) => MathF.Max(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MinimumRadius);
}

using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>A rectangle collider, centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private const float MinimumHalfExtent = 0.0005f;

    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value.X, nameof(value));
            ArgumentOutOfRangeException.ThrowIfNegative(value.Y, nameof(value));
            _size = value;
            RefreshShape();
        }
    }

    private protected override Shape CreateShape(Vector2 scale, float density) => new PolygonShape(Corners(scale), density);

    private protected override bool UpdateShape(Shape shape, Vector2 scale)
    {
        ((PolygonShape)shape).Vertices = Corners(scale);
        return true;
    }

    private Vertices Corners(Vector2 scale)
    {
        // The physics library keeps a thin skin around polygons; shrink by it so the outside is the size.
        var halfWidth = MathF.Max((MathF.Abs(_size.X * scale.X) / 2) - Settings.PolygonRadius, MinimumHalfExtent);
        var halfHeight = MathF.Max((MathF.Abs(_size.Y * scale.Y) / 2) - Settings.PolygonRadius, MinimumHalfExtent);
        var center = (Offset * scale).ToAether();
        return PolygonTools.CreateRectangle(halfWidth, halfHeight, center, 0);
    }
}

/*
 * Turns a list of local points into a physics shape: a single edge for two points, an open chain
 * for more. SetPoints copies new points in and then calls RefreshShape; CreateShape builds a shape
 * from them, while UpdateShape rewrites an existing one in place where its kind and vertex count
 * still fit.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// A line of two or more connected points, in the object's local space plus the offset. Bodies
/// collide with it from either side. The points may change at run time.
/// </summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>
    /// This is the live array: a same-length SetPoints changes it under a holder, while a different
    /// length leaves the holder with the old points.
    /// </summary>
    public IReadOnlyList<Vector2> Points => _points;

    public int PointCount => _points.Length;

    /// <summary>Replaces the points; at least two.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2)
        {
            throw new ArgumentException("An edge collider needs at least two points.", nameof(points));
        }

        if (points.Length != _points.Length)
        {
            _points = new Vector2[points.Length];
        }

        points.CopyTo(_points);
        RefreshShape();
    }

    private protected override Shape CreateShape(Vector2 scale, float density)
    {
        if (_points.Length == 2)
        {
            return new EdgeShape(Scaled(0, scale), Scaled(1, scale));
        }

        var vertices = new Vertices(_points.Length);
        for (var i = 0; i < _points.Length; i++)
        {
            vertices.Add(Scaled(i, scale));
        }

        // False leaves the chain open, so the last point is not joined to the first.
        return new ChainShape(vertices, false);
    }

    private protected override bool UpdateShape(Shape shape, Vector2 scale)
    {
        switch (shape)
        {
            case EdgeShape edge when _points.Length == 2:
                edge.Vertex1 = Scaled(0, scale);
                edge.Vertex2 = Scaled(1, scale);
                return true;
            case ChainShape chain when chain.Vertices.Count == _points.Length:
                for (var i = 0; i < _points.Length; i++)
                {
                    chain.Vertices[i] = Scaled(i, scale);
                }

                return true;
            // Going from two points to three, for example, lands here: an EdgeShape cannot hold
            // them, so nothing is changed.
            default:
                return false;
        }
    }

    /// <summary>
    /// The offset is added before scaling, so it scales too: point (0.5, 0), offset (1, 0) and
    /// scale (2, 1) give (3, 0).
    /// </summary>
    private nkast.Aether.Physics2D.Common.Vector2 Scaled(int index, Vector2 scale) => ((_points[index] + Offset) * scale).ToAether();
}

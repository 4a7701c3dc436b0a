/*
 * Moves the circle's centre into the shape's frame, then compares squared distances with the sum
 * of both radii, so exact contact counts as touching. Circles are measured from their centre,
 * edges and chain children as one segment, and polygons by their outline plus an interior test. No
 * state is kept between calls.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Stormdrop.Engine.Physics;

/// <summary>
/// Whether a circle touches one child of a physics shape. The library's general overlap test builds
/// garbage on every call; the query only ever needs circles, whose test is a distance check.
/// </summary>
internal static class CircleOverlap
{
    public static bool Touches(Shape shape, int childIndex, in AetherTransform transform, Vector2 center, float radius)
    {
        // The circle's centre in the shape's own frame.
        var d = new Vector2(center.X - transform.p.X, center.Y - transform.p.Y);
        var cos = transform.q.R;
        var sin = transform.q.i;
        // Applies the inverse rotation: for a quarter turn (cos 0, sin 1), an offset of (0, 2)
        // becomes (2, 0).
        var local = new Vector2((cos * d.X) + (sin * d.Y), (-sin * d.X) + (cos * d.Y));
        var reach = radius + shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
                return Vector2.DistanceSquared(local, circle.Position.ToNumerics()) <= reach * reach;
            case EdgeShape edge:
                return SegmentDistanceSquared(local, edge.Vertex1.ToNumerics(), edge.Vertex2.ToNumerics()) <= reach * reach;
            case ChainShape chain:
                var vertices = chain.Vertices;
                // The modulo pairs the last vertex with the first, keeping the end index in range.
                return SegmentDistanceSquared(local, vertices[childIndex].ToNumerics(), vertices[(childIndex + 1) % vertices.Count].ToNumerics()) <= reach * reach;
            case PolygonShape polygon:
                return PolygonTouches(polygon, local, reach);
            default:
                return false;
        }
    }

    private static bool PolygonTouches(PolygonShape polygon, Vector2 point, float reach)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        var inside = true;
        var nearest = float.MaxValue;
        for (var i = 0; i < vertices.Count; i++)
        {
            var a = vertices[i].ToNumerics();
            // Being in front of a single edge's outward normal puts the point outside a convex
            // polygon.
            if (Vector2.Dot(normals[i].ToNumerics(), point - a) > 0)
            {
                inside = false;
            }

            nearest = MathF.Min(nearest, SegmentDistanceSquared(point, a, vertices[(i + 1) % vertices.Count].ToNumerics()));
        }

        // The interior test matters for a small circle deep inside, which is beyond reach of the
        // outline.
        return inside || nearest <= reach * reach;
    }

    private static float SegmentDistanceSquared(Vector2 point, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A zero-length segment counts as a point, avoiding division by zero. Clamping stops at
        // the ends: for (0, 0) to (4, 0), point (6, 1) gives 1.5, clamped to 1, so the squared
        // distance is 5.
        var t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.DistanceSquared(point, a + (ab * t));
    }
}

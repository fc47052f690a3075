/*
 * Works on polygons given as vertex lists in order, the last vertex joining back to the first.
 * Overlap compares the shapes' shadows, taken by Project, on each edge normal; Distance takes the
 * least vertex-to-edge gap from PointSegment; Contains checks the side of each edge. No state is
 * kept, and the first and last of these need convex input to be right.
 */
using System.Numerics;

namespace Ludo.Rules.Tests;

/// <summary>Convex polygon checks used to see that the boards are drawable.</summary>
internal static class Geometry
{
    /// <summary>
    /// Slack as a length in the polygons' own units, which holds because axes and edges are
    /// normalised before the comparison.
    /// </summary>
    public const float Eps = 1e-3f;

    /// <summary>Interiors overlap by more than a hair (separating axis test).</summary>
    public static bool Overlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        foreach (var poly in new[] { a, b })
        {
            for (int i = 0; i < poly.Count; i++)
            {
                Vector2 edge = poly[(i + 1) % poly.Count] - poly[i];
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                (float minA, float maxA) = Project(a, axis);
                (float minB, float maxB) = Project(b, axis);
                // One axis with a gap proves the shapes apart. Shadows 0..1 and 1..2 count as
                // apart too, since 1 <= 1 + Eps, so neighbours may share an edge.
                if (maxA <= minB + Eps || maxB <= minA + Eps)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Smallest distance between the outlines (0 when they touch).</summary>
    public static float Distance(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        float best = float.MaxValue;
        for (int i = 0; i < a.Count; i++)
        {
            for (int j = 0; j < b.Count; j++)
            {
                // Checked both ways because the nearest point may be a corner of either polygon.
                // Holds for outlines that do not cross.
                best = Math.Min(best, PointSegment(a[i], b[j], b[(j + 1) % b.Count]));
                best = Math.Min(best, PointSegment(b[j], a[i], a[(i + 1) % a.Count]));
            }
        }

        return best;
    }

    /// <summary>Inside or on the border of a counter-clockwise convex polygon.</summary>
    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 p, float margin = 0)
    {
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 a = poly[i];
            Vector2 b = poly[(i + 1) % poly.Count];
            Vector2 edge = Vector2.Normalize(b - a);
            float cross = edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X);
            // With a unit edge, cross is the distance of p to the left of it. A margin of 0.1
            // rejects a point only 0.05 inside.
            if (cross < margin - Eps)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Positive for counter-clockwise order, negative for clockwise: the unit square sums to 2 and
    /// gives 1.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float area = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i];
            Vector2 q = poly[(i + 1) % poly.Count];
            area += p.X * q.Y - q.X * p.Y;
        }

        return area / 2;
    }

    /// <summary>
    /// Mean of the corners, not the area's centre of mass; needs at least one vertex.
    /// </summary>
    public static Vector2 Centroid(IReadOnlyList<Vector2> poly)
    {
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in poly)
        {
            sum += p;
        }

        return sum / poly.Count;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        double r = degrees * Math.PI / 180;
        return new Vector2((float)(v.X * Math.Cos(r) - v.Y * Math.Sin(r)), (float)(v.X * Math.Sin(r) + v.Y * Math.Cos(r)));
    }

    /// <summary>A circle of the given radius as a 24-gon, for slot checks.</summary>
    public static Vector2[] Circle(Vector2 centre, float radius) =>
        Enumerable.Range(0, 24)
            .Select(i => centre + radius * new Vector2((float)Math.Cos(i * Math.PI / 12), (float)Math.Sin(i * Math.PI / 12)))
            .ToArray();

    private static (float Min, float Max) Project(IReadOnlyList<Vector2> poly, Vector2 axis)
    {
        float min = float.MaxValue;
        float max = float.MinValue;
        foreach (Vector2 p in poly)
        {
            float d = Vector2.Dot(p, axis);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }

        return (min, max);
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        // Clamping keeps the nearest point on the segment, so beyond an end the distance is to
        // that end.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}

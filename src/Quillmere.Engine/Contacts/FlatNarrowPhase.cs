/*
 * Decides whether two placed 2D shapes overlap and, for contacts, works out the point, normal and
 * depth. The broad phase and the space's overlap queries both enter through Test, which rejects on
 * bounds and then picks a routine by the two forms: circle with circle, circle with box, or box
 * with box. Boxes may be turned, so they are compared along their own axes, and Middle and Clip
 * cut one by the other to find the contact point. The methods keep no state and rely on AxisX
 * being a unit vector.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Exact overlap tests between two placed 2D shapes; touching at the edge counts.</summary>
internal static class FlatNarrowPhase
{
    /// <summary>True when the shapes overlap; with <paramref name="describe"/> also where (normal from b towards a).</summary>
    public static bool Test(in FlatGeometry a, in FlatGeometry b, bool describe, out Overlap overlap)
    {
        // A false result leaves the overlap at default. So does a true one for two boxes when
        // describe is false; the circle routines fill it in regardless.
        overlap = default;
        if (!a.Bounds.Touches(b.Bounds)) return false;
        if (a.Form == ShapeForm.Round && b.Form == ShapeForm.Round) return Circles(a, b, out overlap);
        if (a.Form == ShapeForm.Round) return CircleBox(a, b, out overlap);
        if (b.Form == ShapeForm.Round)
        {
            if (!CircleBox(b, a, out overlap)) return false;
            // CircleBox was called with the shapes swapped, so its normal points from a towards b
            // and must be turned round.
            overlap.Normal = -overlap.Normal;
            return true;
        }
        return Boxes(a, b, describe, out overlap);
    }

    /// <summary>
    /// Radii 1 and 1 with a at (1.5, 0) and b at the origin give reach 2, depth 0.5, normal (1, 0)
    /// and point (0.75, 0), midway between the edges at 0.5 and 1.
    /// </summary>
    private static bool Circles(in FlatGeometry a, in FlatGeometry b, out Overlap overlap)
    {
        overlap = default;
        var d = a.Centre - b.Centre;
        var reach = a.Radius + b.Radius;
        var distSq = d.LengthSquared();
        if (distSq > reach * reach) return false;
        var dist = MathF.Sqrt(distSq);
        // With equal centres there is no direction to divide out, so up is used and the normal
        // stays a unit vector.
        var normal = dist > 0f ? d / dist : Vector2.UnitY;
        var depth = reach - dist;
        // The middle of the overlapping stretch between the two centres.
        var point = b.Centre + normal * (b.Radius - depth * 0.5f);
        overlap = new Overlap { Point = new Vector3(point, 0), Normal = new Vector3(normal, 0), Depth = depth };
        return true;
    }

    // Normal from the box towards the circle.
    private static bool CircleBox(in FlatGeometry circle, in FlatGeometry box, out Overlap overlap)
    {
        overlap = default;
        var ux = box.AxisX;
        var uy = box.AxisY;
        var rel = circle.Centre - box.Centre;
        // In the box's own axes the turned box becomes an upright one around the origin, so
        // clamping finds its nearest point to the circle's centre.
        var local = new Vector2(Vector2.Dot(rel, ux), Vector2.Dot(rel, uy));
        var h = box.Half;
        var closest = Vector2.Clamp(local, -h, h);
        Vector2 normalLocal;
        float depth;
        if (closest == local)
        {
            // The centre is inside the box: push out through the nearest side.
            var dx = h.X - MathF.Abs(local.X);
            var dy = h.Y - MathF.Abs(local.Y);
            // A tie goes to the x side. With half extents (2, 1), local (1.5, 0) and radius 0.5,
            // dx is 0.5 and dy is 1, so the normal is (1, 0), the surface point x = 2 and the
            // depth 1.
            if (dx <= dy)
            {
                normalLocal = new Vector2(local.X >= 0 ? 1 : -1, 0);
                closest = new Vector2(normalLocal.X * h.X, local.Y);
                depth = dx + circle.Radius;
            }
            else
            {
                normalLocal = new Vector2(0, local.Y >= 0 ? 1 : -1);
                closest = new Vector2(local.X, normalLocal.Y * h.Y);
                depth = dy + circle.Radius;
            }
        }
        else
        {
            var gap = local - closest;
            var distSq = gap.LengthSquared();
            if (distSq > circle.Radius * circle.Radius) return false;
            var dist = MathF.Sqrt(distSq);
            // The square of a tiny gap can round to zero, hence the guard against dividing by it.
            normalLocal = dist > 0f ? gap / dist : Vector2.UnitY;
            depth = circle.Radius - dist;
        }
        var normal = ux * normalLocal.X + uy * normalLocal.Y;
        var surface = box.Centre + ux * closest.X + uy * closest.Y;
        // Halfway between the box's surface point and the circle's deepest point.
        var point = surface - normal * (depth * 0.5f);
        overlap = new Overlap { Point = new Vector3(point, 0), Normal = new Vector3(normal, 0), Depth = depth };
        return true;
    }

    private static bool Boxes(in FlatGeometry a, in FlatGeometry b, bool describe, out Overlap overlap)
    {
        overlap = default;
        var d = a.Centre - b.Centre;
        var best = float.MaxValue;
        var normal = Vector2.UnitX;
        // Separating axes: the two axes of each box.
        for (var i = 0; i < 4; i++)
        {
            var axis = i switch { 0 => a.AxisX, 1 => a.AxisY, 2 => b.AxisX, _ => b.AxisY };
            var ra = Reach(a, axis);
            var rb = Reach(b, axis);
            var dist = Vector2.Dot(d, axis);
            var depth = ra + rb - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart. A depth of exactly 0 is kept, since
            // touching counts.
            if (depth < 0f) return false;
            // The shallowest axis gives the shortest way apart; on a tie the earlier axis stays.
            // Unit squares whose centres differ by (0.8, 0.2) have depths 0.2 and 0.8, so the
            // normal is (1, 0) and the depth 0.2.
            if (depth < best)
            {
                best = depth;
                normal = dist >= 0f ? axis : -axis;
            }
        }
        if (!describe) return true;
        overlap = new Overlap { Point = new Vector3(Middle(a, b), 0), Normal = new Vector3(normal, 0), Depth = best };
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must be a unit vector. A unit square
    /// turned 45 degrees reaches about 0.707 along the world's x axis.
    /// </summary>
    private static float Reach(in FlatGeometry box, Vector2 axis) =>
        box.Half.X * MathF.Abs(Vector2.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector2.Dot(box.AxisY, axis));

    // The average corner of the overlap region: box a clipped by the four sides of box b.
    private static Vector2 Middle(in FlatGeometry a, in FlatGeometry b)
    {
        // Four corners, and at most one more for each of the four cuts of a convex shape, fit in
        // 8. Two buffers are needed because Clip reads one while writing the other.
        Span<Vector2> poly = stackalloc Vector2[8];
        Span<Vector2> next = stackalloc Vector2[8];
        var ex = a.AxisX * a.Half.X;
        var ey = a.AxisY * a.Half.Y;
        poly[0] = a.Centre - ex - ey;
        poly[1] = a.Centre + ex - ey;
        poly[2] = a.Centre + ex + ey;
        poly[3] = a.Centre - ex + ey;
        var count = 4;
        for (var side = 0; side < 4 && count > 0; side++)
        {
            var axis = side switch { 0 => b.AxisX, 1 => -b.AxisX, 2 => b.AxisY, _ => -b.AxisY };
            var limit = Vector2.Dot(b.Centre, axis) + (side < 2 ? b.Half.X : b.Half.Y);
            count = Clip(poly[..count], next, axis, limit);
            next[..count].CopyTo(poly);
        }
        // Rounding can clip everything away when the boxes barely touch; the midpoint of the
        // centres then stands in and avoids dividing by zero.
        if (count == 0) return (a.Centre + b.Centre) * 0.5f;
        var sum = Vector2.Zero;
        for (var i = 0; i < count; i++) sum += poly[i];
        return sum / count;
    }

    // Keeps the part of the polygon where dot(p, axis) <= limit.
    private static int Clip(ReadOnlySpan<Vector2> poly, Span<Vector2> into, Vector2 axis, float limit)
    {
        // Corners a hair outside the side still count as inside, so that boxes that only touch
        // keep their shared edge.
        const float slack = 1e-5f;
        var count = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            var dp = Vector2.Dot(p, axis) - limit;
            var dq = Vector2.Dot(q, axis) - limit;
            var pIn = dp <= slack;
            var qIn = dq <= slack;
            if (pIn && count < into.Length) into[count++] = p;
            // The edge crosses the side here: with dp = -1 and dq = 3 the cut lies a quarter of
            // the way from p to q. The divisor is not zero, as one end is within the slack and the
            // other beyond it.
            if (pIn != qIn && count < into.Length) into[count++] = p + (q - p) * (dp / (dp - dq));
        }
        return count;
    }
}

/*
 * Decides whether two placed shapes overlap and, if so, gives one contact point, a unit normal and
 * a depth. Test rejects pairs whose bounds are apart, then picks a routine by the two forms:
 * sphere against sphere, sphere against box, or box against box. Each routine puts the point
 * midway through the overlap along its normal. No state is kept between calls, and a false result
 * leaves the overlap at its default.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Exact overlap tests between two placed 3D shapes; touching at the edge counts.</summary>
internal static class SolidNarrowPhase
{
    /// <summary>True when the shapes overlap, and where (normal from b towards a).</summary>
    public static bool Test(in SolidGeometry a, in SolidGeometry b, out Overlap overlap)
    {
        overlap = default;
        // Boxes relies on this check: it always returns true, so separated bounds would come out
        // as a hit with a negative depth.
        if (!a.Bounds.Touches(b.Bounds)) return false;
        if (a.Form == ShapeForm.Round && b.Form == ShapeForm.Round) return Spheres(a, b, out overlap);
        if (a.Form == ShapeForm.Round) return SphereBox(a, b, out overlap);
        if (b.Form == ShapeForm.Round)
        {
            // SphereBox wants the sphere first, so the arguments are swapped and its normal runs
            // from a to b; negating it restores the b-to-a direction.
            if (!SphereBox(b, a, out overlap)) return false;
            overlap.Normal = -overlap.Normal;
            return true;
        }
        return Boxes(a, b, out overlap);
    }

    private static bool Spheres(in SolidGeometry a, in SolidGeometry b, out Overlap overlap)
    {
        overlap = default;
        var d = a.Centre - b.Centre;
        var reach = a.Radius + b.Radius;
        var distSq = d.LengthSquared();
        if (distSq > reach * reach) return false;
        var dist = MathF.Sqrt(distSq);
        // Coincident centres give no direction, so straight up is used instead of dividing by
        // zero.
        var normal = dist > 0f ? d / dist : Vector3.UnitY;
        var depth = reach - dist;
        // With both radii 1 and centres 1.5 apart, depth is 0.5 and the point lies 0.75 from b's
        // centre.
        overlap = new Overlap { Point = b.Centre + normal * (b.Radius - depth * 0.5f), Normal = normal, Depth = depth };
        return true;
    }

    // Normal from the box towards the sphere.
    private static bool SphereBox(in SolidGeometry sphere, in SolidGeometry box, out Overlap overlap)
    {
        overlap = default;
        var min = box.Bounds.Min;
        var max = box.Bounds.Max;
        var c = sphere.Centre;
        var closest = Vector3.Clamp(c, min, max);
        Vector3 normal;
        float depth;
        // Clamping leaves a centre inside the box or on its surface unchanged, so there is no gap
        // to take a direction from.
        if (closest == c)
        {
            // The centre is inside the box: push out through the nearest face.
            Span<float> gaps = stackalloc float[] { c.X - min.X, max.X - c.X, c.Y - min.Y, max.Y - c.Y, c.Z - min.Z, max.Z - c.Z };
            // Gaps come in min, max pairs per axis: the low bit of the index picks the side, the
            // rest the axis. Index 3 is the max Y face, normal +Y. Ties keep the lower index.
            var face = 0;
            for (var i = 1; i < 6; i++) if (gaps[i] < gaps[face]) face = i;
            var sign = (face & 1) == 0 ? -1f : 1f;
            normal = (face >> 1) switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
            closest = (face >> 1) switch
            {
                0 => c with { X = sign < 0 ? min.X : max.X },
                1 => c with { Y = sign < 0 ? min.Y : max.Y },
                _ => c with { Z = sign < 0 ? min.Z : max.Z },
            };
            // To clear the box, the centre must first reach the face and then go one radius beyond
            // it.
            depth = gaps[face] + sphere.Radius;
        }
        else
        {
            var gap = c - closest;
            var distSq = gap.LengthSquared();
            if (distSq > sphere.Radius * sphere.Radius) return false;
            var dist = MathF.Sqrt(distSq);
            // The squared length of a tiny gap can underflow to zero, hence the fallback.
            normal = dist > 0f ? gap / dist : Vector3.UnitY;
            depth = sphere.Radius - dist;
        }
        overlap = new Overlap { Point = closest - normal * (depth * 0.5f), Normal = normal, Depth = depth };
        return true;
    }

    private static bool Boxes(in SolidGeometry a, in SolidGeometry b, out Overlap overlap)
    {
        // Bounds already touch; the overlap is their intersection, pushed apart along its thinnest side.
        var lo = Vector3.Max(a.Bounds.Min, b.Bounds.Min);
        var hi = Vector3.Min(a.Bounds.Max, b.Bounds.Max);
        var size = hi - lo;
        var d = a.Centre - b.Centre;
        Vector3 normal;
        float depth;
        // Ties prefer X, then Y, and equal centres give a positive normal. For X spans 0..2 (a)
        // and 1.5..4 (b), with X thinnest, depth is 0.5 and the normal is -X.
        if (size.X <= size.Y && size.X <= size.Z) { normal = new Vector3(d.X >= 0 ? 1 : -1, 0, 0); depth = size.X; }
        else if (size.Y <= size.Z) { normal = new Vector3(0, d.Y >= 0 ? 1 : -1, 0); depth = size.Y; }
        else { normal = new Vector3(0, 0, d.Z >= 0 ? 1 : -1); depth = size.Z; }
        overlap = new Overlap { Point = (lo + hi) * 0.5f, Normal = normal, Depth = depth };
        return true;
    }
}

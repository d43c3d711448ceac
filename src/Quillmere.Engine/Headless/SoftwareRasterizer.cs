/*
 * Each triangle goes through the same path: Draw splits the vertex list, Triangle flips it into
 * canvas rows, tests the pixel centres in its clipped bounding box and interpolates, Sample reads
 * the texture, and BlendInto writes the bytes. Nothing is kept between calls; the only state
 * changed is the canvas's pixel memory, so triangles land in list order and later ones blend over
 * earlier ones. The clip has exclusive end values and must lie within the canvas, because pixel
 * offsets are computed from it without a further check.
 */
namespace Quillmere.Engine;

/// <summary>
/// Draws screen-space textured, tinted triangles into an RGBA canvas the way the GPU backend does: a pixel is drawn
/// when its centre is inside (shared edges belong to exactly one triangle), texture coordinates and colours are
/// interpolated linearly in screen space, textures are clamped at their edges.
/// </summary>
internal static class SoftwareRasterizer
{
    /// <summary>Draws triangles (three vertices each) or quads (four each, split along the first-to-third diagonal).</summary>
    public static void Draw(SoftwareCanvas canvas, (int X0, int Y0, int X1, int Y1) clip, ReadOnlySpan<DrawVertex> vertices, bool quads,
        SoftwareTexture? texture, DrawBlend blend)
    {
        var step = quads ? 4 : 3;
        // Vertices left over after the last full group are ignored: 7 vertices drawn as triangles
        // give two triangles.
        for (var i = 0; i + step <= vertices.Length; i += step)
        {
            Triangle(canvas, clip, vertices[i], vertices[i + 1], vertices[i + 2], texture, blend);
            // A quad's corners must follow its outline, since both halves share the edge from
            // vertex 0 to vertex 2.
            if (quads) Triangle(canvas, clip, vertices[i], vertices[i + 2], vertices[i + 3], texture, blend);
        }
    }

    private static void Triangle(SoftwareCanvas canvas, (int X0, int Y0, int X1, int Y1) clip, DrawVertex a, DrawVertex b, DrawVertex c,
        SoftwareTexture? texture, DrawBlend blend)
    {
        var height = canvas.Height;
        // Canvas rows run top to bottom; the engine's y runs upwards.
        float ax = a.X, ay = height - a.Y, bx = b.X, by = height - b.Y, cx = c.X, cy = height - c.Y;
        // Twice the signed area. Slivers near zero are dropped because it is divided by below; NaN
        // needs its own test, as it fails every comparison.
        var area = (bx - ax) * (cy - ay) - (cx - ax) * (by - ay);
        if (MathF.Abs(area) < 1e-8f || float.IsNaN(area)) return;
        // Inside expects positive edge values, so the winding is made uniform. Vertices and
        // converted coordinates swap together, or colours and texture coordinates would go to the
        // wrong corners.
        if (area < 0)
        {
            (b, c) = (c, b);
            (bx, by, cx, cy) = (cx, cy, bx, by);
            area = -area;
        }

        var minX = Math.Max(clip.X0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        var maxX = Math.Min(clip.X1 - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        var minY = Math.Max(clip.Y0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        var maxY = Math.Min(clip.Y1 - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        if (minX > maxX || minY > maxY) return;

        var pixels = canvas.WritablePixels;
        var width = canvas.Width;
        var inv = 1f / area;
        for (var py = minY; py <= maxY; py++)
        {
            var y = py + 0.5f;
            for (var px = minX; px <= maxX; px++)
            {
                var x = px + 0.5f;
                var w0 = Edge(bx, by, cx, cy, x, y);
                var w1 = Edge(cx, cy, ax, ay, x, y);
                var w2 = Edge(ax, ay, bx, by, x, y);
                if (!Inside(w0, bx, by, cx, cy) || !Inside(w1, cx, cy, ax, ay) || !Inside(w2, ax, ay, bx, by)) continue;
                // Each edge value weighs the corner opposite it, and the three add up to the area.
                // For corners (0,0), (4,0), (0,4) the area is 16; centre (0.5,0.5) gives 12, 2, 2,
                // so weights 0.75, 0.125, 0.125.
                float l0 = w0 * inv, l1 = w1 * inv, l2 = w2 * inv;
                var u = a.U * l0 + b.U * l1 + c.U * l2;
                var v = a.V * l0 + b.V * l1 + c.V * l2;
                var r = (a.Tint.R * l0 + b.Tint.R * l1 + c.Tint.R * l2) / 255f;
                var g = (a.Tint.G * l0 + b.Tint.G * l1 + c.Tint.G * l2) / 255f;
                var bl = (a.Tint.B * l0 + b.Tint.B * l1 + c.Tint.B * l2) / 255f;
                var al = (a.Tint.A * l0 + b.Tint.A * l1 + c.Tint.A * l2) / 255f;
                if (texture is { } t)
                {
                    var (tr, tg, tb, ta) = Sample(t, u, v);
                    r *= tr;
                    g *= tg;
                    bl *= tb;
                    al *= ta;
                }
                BlendInto(pixels, (py * width + px) * 4, r, g, bl, al, blend);
            }
        }
    }

    private static float Edge(float ax, float ay, float bx, float by, float px, float py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    // On an edge, a pixel belongs to the triangle for one direction of the edge only, so neighbours never both draw it.
    private static bool Inside(float w, float ax, float ay, float bx, float by)
    {
        if (w > 0) return true;
        if (w < 0) return false;
        var dy = by - ay;
        // With the winding made uniform, this gives a triangle its right and bottom edges but not
        // its left and top ones. A neighbour runs along the shared edge in the opposite direction
        // and gets the opposite answer.
        return dy > 0 || (dy == 0 && bx - ax < 0);
    }

    private static (float R, float G, float B, float A) Sample(in SoftwareTexture t, float u, float v)
    {
        if (t.Sampling == TextureSampling.Nearest)
        {
            var x = Math.Clamp((int)MathF.Floor(u * t.Width), 0, t.Width - 1);
            var y = Math.Clamp((int)MathF.Floor((1f - v) * t.Height), 0, t.Height - 1);
            return Texel(t, x, y);
        }
        // Texel centres sit at half positions. With width 4, u = 0.5 gives 1.5, an equal mix of
        // texels 1 and 2.
        var fx = u * t.Width - 0.5f;
        var fy = (1f - v) * t.Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float sx = fx - x0, sy = fy - y0;
        var p00 = Texel(t, x0, y0);
        var p10 = Texel(t, x0 + 1, y0);
        var p01 = Texel(t, x0, y0 + 1);
        var p11 = Texel(t, x0 + 1, y0 + 1);
        return (Mix(p00.R, p10.R, p01.R, p11.R, sx, sy), Mix(p00.G, p10.G, p01.G, p11.G, sx, sy),
            Mix(p00.B, p10.B, p01.B, p11.B, sx, sy), Mix(p00.A, p10.A, p01.A, p11.A, sx, sy));
    }

    private static float Mix(float a, float b, float c, float d, float sx, float sy) => (a + (b - a) * sx) * (1 - sy) + (c + (d - c) * sx) * sy;

    private static (float R, float G, float B, float A) Texel(in SoftwareTexture t, int x, int y)
    {
        // Bilinear sampling can ask for column -1 or Width at the borders; clamping repeats the
        // edge texel.
        x = Math.Clamp(x, 0, t.Width - 1);
        y = Math.Clamp(y, 0, t.Height - 1);
        var i = (y * t.Width + x) * 4;
        var p = t.Rgba;
        return (p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    private static void BlendInto(Span<byte> pixels, int i, float r, float g, float b, float a, DrawBlend blend)
    {
        float dr = pixels[i] / 255f, dg = pixels[i + 1] / 255f, db = pixels[i + 2] / 255f, da = pixels[i + 3] / 255f;
        switch (blend)
        {
            case DrawBlend.Opaque:
                (dr, dg, db, da) = (r, g, b, a);
                break;
            case DrawBlend.Additive:
                (dr, dg, db, da) = (dr + r * a, dg + g * a, db + b * a, da + a);
                break;
            case DrawBlend.Multiply:
                (dr, dg, db) = (dr * r + dr * (1 - a), dg * g + dg * (1 - a), db * b + db * (1 - a));
                break;
            default:
                // Also keeps outA above zero for the division below when the destination is fully
                // transparent.
                if (a <= 0) return;
                // Straight-alpha source over.
                var outA = a + da * (1 - a);
                (dr, dg, db) = ((r * a + dr * da * (1 - a)) / outA, (g * a + dg * da * (1 - a)) / outA, (b * a + db * da * (1 - a)) / outA);
                da = outA;
                break;
        }
        pixels[i] = ToByte(dr);
        pixels[i + 1] = ToByte(dg);
        pixels[i + 2] = ToByte(db);
        pixels[i + 3] = ToByte(da);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, and the clamp saturates sums above 1, as additive blending can
    /// produce: 1.3 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

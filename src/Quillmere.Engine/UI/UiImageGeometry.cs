/*
 * Turns a rectangle in screen pixels and a texture area into quads and triangles in the draw
 * batch. UiImage.DrawUi picks the entry point by image type, after it has returned early for empty
 * rectangles and a fully transparent tint. Sliced works through Row down to Part, while Tiled and
 * the two band fills call Part directly. Other fill methods go to Radial, which steps around the
 * rectangle's edge with ToNextCorner and EdgePoint and adds one triangle per step. Y grows upwards
 * in positions and texture coordinates alike, and no state is kept between calls.
 */
namespace Quillmere.Engine;

// The quads and triangles of the sliced, tiled and filled image types, straight into the batch: nothing is allocated.
internal static class UiImageGeometry
{
    /// <summary>Nine parts; the borders are the sprite's pixels times the canvas scale, rounded to whole screen pixels so they stay sharp.</summary>
    public static void Sliced(DrawBatch batch, Sprite sprite, Area area, float scale, Colour32 tint, bool centre)
    {
        var border = sprite.Border;
        var texture = sprite.Texture;
        var uv = sprite.TexCoords;
        // Border holds left, bottom, right and top in X, Y, Z and W, in sprite pixels.
        float left = border.X * scale, bottom = border.Y * scale, right = border.Z * scale, top = border.W * scale;
        // A rectangle narrower than its borders shrinks them in proportion rather than folding them over.
        if (left + right > area.Width && left + right > 0f)
        {
            // Borders of 20 and 20 on a width of 30 give k = 0.75, so each becomes 15 and the
            // middle column vanishes.
            var k = area.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > area.Height && bottom + top > 0f)
        {
            var k = area.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        // Neighbouring parts share these rounded edges, so rounding leaves no gap or overlap
        // between them.
        var x0 = MathF.Round(area.X);
        var x3 = MathF.Round(area.Right);
        var x1 = MathF.Round(area.X + left);
        var x2 = MathF.Round(area.Right - right);
        var y0 = MathF.Round(area.Y);
        var y3 = MathF.Round(area.Top);
        var y1 = MathF.Round(area.Y + bottom);
        var y2 = MathF.Round(area.Top - top);
        // When the borders use up the whole width, rounding can put x2 below x1; the middle then
        // collapses to nothing.
        if (x2 < x1) x2 = x1;
        if (y2 < y1) y2 = y1;
        var u0 = uv.X;
        // Texture cuts use the unscaled border, so a shrunk border still shows all of its pixels,
        // squeezed.
        var u1 = uv.X + border.X / texture.Width;
        var u2 = uv.Right - border.Z / texture.Width;
        var u3 = uv.Right;
        var v0 = uv.Y;
        var v1 = uv.Y + border.Y / texture.Height;
        var v2 = uv.Top - border.W / texture.Height;
        var v3 = uv.Top;
        Row(batch, texture, tint, y0, y1, v0, v1, x0, x1, x2, x3, u0, u1, u2, u3, true);
        Row(batch, texture, tint, y1, y2, v1, v2, x0, x1, x2, x3, u0, u1, u2, u3, centre);
        Row(batch, texture, tint, y2, y3, v2, v3, x0, x1, x2, x3, u0, u1, u2, u3, true);
    }

    /// <summary>
    /// Draws one horizontal band as left, middle and right parts; middle is false just for the
    /// centre band of a frame.
    /// </summary>
    private static void Row(DrawBatch batch, Texture texture, Colour32 tint, float ya, float yb, float va, float vb,
        float x0, float x1, float x2, float x3, float u0, float u1, float u2, float u3, bool middle)
    {
        if (yb <= ya) return;
        Part(batch, texture, tint, x0, ya, x1, yb, u0, va, u1, vb);
        if (middle) Part(batch, texture, tint, x1, ya, x2, yb, u1, va, u2, vb);
        Part(batch, texture, tint, x2, ya, x3, yb, u2, va, u3, vb);
    }

    private static void Part(DrawBatch batch, Texture? texture, Colour32 tint, float xa, float ya, float xb, float yb, float ua, float va, float ub, float vb)
    {
        // Callers rely on this to drop collapsed columns and zero-width bands.
        if (xb <= xa || yb <= ya) return;
        batch.AddQuad(texture, DrawBlend.Alpha,
            new DrawVertex(xa, ya, ua, va, tint),
            new DrawVertex(xb, ya, ub, va, tint),
            new DrawVertex(xb, yb, ub, vb, tint),
            new DrawVertex(xa, yb, ua, vb, tint));
    }

    /// <summary>The sprite at its own size (pixels times the canvas scale) from the lower left; the last tiles are cut, texture and all.</summary>
    public static void Tiled(DrawBatch batch, Sprite sprite, Area area, float scale, Colour32 tint, int maxTiles)
    {
        var uv = sprite.TexCoords;
        var tileW = sprite.Pixels.Width * scale;
        var tileH = sprite.Pixels.Height * scale;
        // Written as a negated comparison so that NaN returns too; a zero step would keep the
        // loops below from ever advancing.
        if (!(tileW > 0f) || !(tileH > 0f)) return;
        var columns = MathF.Ceiling(area.Width / tileW);
        var rows = MathF.Ceiling(area.Height / tileH);
        if (columns * rows > maxTiles)
        {
            // Both sides grow by the square root because the count falls with the square of the
            // side: 128 by 128 tiles against a limit of 4096 give grow = 2, leaving 64 by 64.
            var grow = MathF.Sqrt(columns * rows / maxTiles);
            tileW *= grow;
            tileH *= grow;
        }
        for (var y = area.Y; y < area.Top; y += tileH)
        {
            var h = MathF.Min(tileH, area.Top - y);
            var vb = uv.Y + uv.Height * (h / tileH);
            for (var x = area.X; x < area.Right; x += tileW)
            {
                // On a width of 100 with tiles of 40, the third tile is 20 wide and takes half of
                // the texture width, so it is cut and not squeezed.
                var w = MathF.Min(tileW, area.Right - x);
                Part(batch, sprite.Texture, tint, x, y, x + w, y + h, uv.X, uv.Y, uv.X + uv.Width * (w / tileW), vb);
            }
        }
    }

    /// <summary>The part of the image the fill method and amount show: a band, or a sweep around the centre.</summary>
    public static void Filled(DrawBatch batch, Texture? texture, Area area, Area uv, Colour32 tint, UiFillMethod method, int origin, float amount, bool clockwise)
    {
        if (amount <= 0f) return;
        switch (method)
        {
            case UiFillMethod.Horizontal:
            {
                // The same share is taken of rectangle and texture, so the band reveals the image
                // without stretching it. Origin 1 starts at the right, other values at the left.
                var w = area.Width * amount;
                var uw = uv.Width * amount;
                if (origin == 1) Part(batch, texture, tint, area.Right - w, area.Y, area.Right, area.Top, uv.Right - uw, uv.Y, uv.Right, uv.Top);
                else Part(batch, texture, tint, area.X, area.Y, area.X + w, area.Top, uv.X, uv.Y, uv.X + uw, uv.Top);
                return;
            }
            case UiFillMethod.Vertical:
            {
                // Origin 1 fills down from the top, other values up from the bottom.
                var h = area.Height * amount;
                var vh = uv.Height * amount;
                if (origin == 1) Part(batch, texture, tint, area.X, area.Top - h, area.Right, area.Top, uv.X, uv.Top - vh, uv.Right, uv.Top);
                else Part(batch, texture, tint, area.X, area.Y, area.Right, area.Y + h, uv.X, uv.Y, uv.Right, uv.Y + vh);
                return;
            }
            default:
                Radial(batch, texture, area, uv, tint, origin, amount, clockwise);
                return;
        }
    }

    // A fan from the centre: one triangle per stretch of the edge between the start, the corners passed and the end.
    private static void Radial(DrawBatch batch, Texture? texture, Area area, Area uv, Colour32 tint, int origin, float amount, bool clockwise)
    {
        var hw = area.Width / 2f;
        var hh = area.Height / 2f;
        var cx = area.X + hw;
        var cy = area.Y + hh;
        // Origins 0 to 3 start at the bottom, right, top and left; the mask wraps other values, so
        // 5 acts as 1.
        var start = (origin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        var corner = MathF.Atan2(hh, hw);
        var sign = clockwise ? -1f : 1f;
        // The angle still to sweep, in radians; amount 1 is a full turn.
        var left = amount * 2f * MathF.PI;
        var a = start;
        var centre = Vertex(area, uv, tint, cx, cy);
        var from = EdgePoint(area, uv, tint, cx, cy, hw, hh, a);
        while (left > 1e-6f)
        {
            // Stopping at each corner keeps every triangle's outer side on one straight edge. A
            // full turn of a square from the bottom takes steps of 45, 90, 90, 90 and 45 degrees.
            var step = MathF.Min(left, ToNextCorner(a, sign, corner));
            a += sign * step;
            left -= step;
            var to = EdgePoint(area, uv, tint, cx, cy, hw, hh, a);
            batch.AddTriangle(texture, DrawBlend.Alpha, centre, from, to);
            from = to;
        }
    }

    // How far the sweep goes from angle a before it reaches a corner of the rectangle (the angles ±corner, π ± corner).
    private static float ToNextCorner(float a, float sign, float corner)
    {
        var best = 2f * MathF.PI;
        for (var k = 0; k < 4; k++)
        {
            var c = k switch { 0 => corner, 1 => MathF.PI - corner, 2 => MathF.PI + corner, _ => -corner };
            // The remainder keeps its sign in C#, so a corner behind the sweep comes out negative
            // and gains a full turn below.
            var d = (sign * (c - a)) % (2f * MathF.PI);
            if (d < 0f) d += 2f * MathF.PI;
            // The tolerance skips the corner the sweep has just reached; otherwise rounding could
            // yield a near-zero step there.
            if (d > 1e-5f && d < best) best = d;
        }
        return best;
    }

    /// <summary>
    /// Follows the ray from the centre to the nearer of the side lines it meets. With hw = 50 and
    /// hh = 20, angle 0 gives t = 50 and a quarter turn gives t = 20; the 1e-6 tests rule out sides
    /// the ray runs parallel to.
    /// </summary>
    private static DrawVertex EdgePoint(Area area, Area uv, Colour32 tint, float cx, float cy, float hw, float hh, float angle)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return Vertex(area, uv, tint, cx + dx * t, cy + dy * t);
    }

    /// <summary>
    /// Maps the position linearly into the texture area, so a sweep uncovers the image in place;
    /// width and height must not be zero.
    /// </summary>
    private static DrawVertex Vertex(Area area, Area uv, Colour32 tint, float x, float y) =>
        new(x, y, uv.X + (x - area.X) / area.Width * uv.Width, uv.Y + (y - area.Y) / area.Height * uv.Height, tint);
}

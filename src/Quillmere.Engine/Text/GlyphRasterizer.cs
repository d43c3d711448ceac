namespace Quillmere.Engine;

/// <summary>
/// Turns glyph outlines into anti-aliased coverage bitmaps: quadratic curves are flattened to lines, each line adds
/// its exact signed area to an accumulation buffer, and a running sum along each row gives the coverage.
/// Summing signed areas and clamping the magnitude fills overlapping contours like the non-zero winding rule.
/// Keeps its buffer between glyphs; use from one thread.
/// </summary>
public sealed class GlyphRasterizer
{
    /// <summary>The largest bitmap side accepted, so a silly size cannot allocate gigabytes.</summary>
    public const int MaxSide = 2048;

    private const float FlattenTolerance = 0.1f; // pixels between a curve and its line segments
    private const int MaxCurveSegments = 64;

    private float[] _acc = new float[1024];
    private int _width;
    private int _height;
    private int _stride;

    /// <summary>Rasterises an outline in font units at a scale (pixels per font unit) into a new coverage bitmap.</summary>
    public GlyphBitmap Rasterize(GlyphOutline outline, float scale)
    {
        if (outline.ContourCount == 0 || !(scale > 0)) return GlyphBitmap.Empty;
        var (xMin, yMin, xMax, yMax) = outline.Bounds();
        var left = (int)MathF.Floor(xMin * scale);
        var right = (int)MathF.Ceiling(xMax * scale);
        var top = (int)MathF.Floor(-yMax * scale);
        var bottom = (int)MathF.Ceiling(-yMin * scale);
        _width = Math.Max(1, right - left);
        _height = Math.Max(1, bottom - top);
        if (_width > MaxSide || _height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(scale), $"TEXT: glyph bitmap {_width}x{_height} is larger than {MaxSide} pixels a side; use a smaller text size");

        _stride = _width + 2; // room for the spill into the column right of the last pixel
        var needed = _stride * _height;
        if (_acc.Length < needed) _acc = new float[Math.Max(needed, _acc.Length * 2)];
        Array.Clear(_acc, 0, needed);

        var start = 0;
        for (var c = 0; c < outline.ContourCount; c++)
        {
            var end = outline.ContourEnd(c);
            Contour(outline, start, end, scale, -left, -top);
            start = end + 1;
        }

        var coverage = new byte[_width * _height];
        for (var y = 0; y < _height; y++)
        {
            var row = y * _stride;
            var sum = 0f;
            for (var x = 0; x < _width; x++)
            {
                sum += _acc[row + x];
                var a = MathF.Min(1f, MathF.Abs(sum));
                coverage[y * _width + x] = (byte)(a * 255f + 0.5f);
            }
        }
        return new GlyphBitmap(coverage, _width, _height, left, top);
    }

    // Walks one contour, making the on-curve points implied between two control points explicit.
    private void Contour(GlyphOutline o, int first, int last, float scale, float shiftX, float shiftY)
    {
        var count = last - first + 1;
        if (count < 2) return;

        float startX, startY;
        int walkFrom, walkCount;
        if (o.IsOnCurve(first))
        {
            (startX, startY) = (o.X(first), o.Y(first));
            (walkFrom, walkCount) = (first + 1, count - 1);
        }
        else if (o.IsOnCurve(last))
        {
            (startX, startY) = (o.X(last), o.Y(last));
            (walkFrom, walkCount) = (first, count - 1);
        }
        else
        {
            (startX, startY) = ((o.X(first) + o.X(last)) / 2, (o.Y(first) + o.Y(last)) / 2);
            (walkFrom, walkCount) = (first, count);
        }

        float sx = startX * scale + shiftX, sy = -startY * scale + shiftY;
        float curX = sx, curY = sy, ctrlX = 0, ctrlY = 0;
        var haveCtrl = false;
        for (var k = 0; k < walkCount; k++)
        {
            var i = walkFrom + k;
            var px = o.X(i) * scale + shiftX;
            var py = -o.Y(i) * scale + shiftY;
            if (o.IsOnCurve(i))
            {
                if (haveCtrl) Quad(curX, curY, ctrlX, ctrlY, px, py);
                else Line(curX, curY, px, py);
                (curX, curY, haveCtrl) = (px, py, false);
            }
            else
            {
                if (haveCtrl)
                {
                    var mx = (ctrlX + px) / 2;
                    var my = (ctrlY + py) / 2;
                    Quad(curX, curY, ctrlX, ctrlY, mx, my);
                    (curX, curY) = (mx, my);
                }
                (ctrlX, ctrlY, haveCtrl) = (px, py, true);
            }
        }
        if (haveCtrl) Quad(curX, curY, ctrlX, ctrlY, sx, sy);
        else Line(curX, curY, sx, sy);
    }

    private void Quad(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        // The chord error of n uniform steps is |p0 - 2c + p1| / (4 n^2).
        var ddx = x0 - 2 * cx + x1;
        var ddy = y0 - 2 * cy + y1;
        var dd = MathF.Sqrt(ddx * ddx + ddy * ddy);
        var n = (int)MathF.Ceiling(MathF.Sqrt(dd / (4 * FlattenTolerance)));
        n = Math.Clamp(n, 1, MaxCurveSegments);
        float px = x0, py = y0;
        for (var i = 1; i <= n; i++)
        {
            var t = (float)i / n;
            var u = 1 - t;
            var qx = u * u * x0 + 2 * u * t * cx + t * t * x1;
            var qy = u * u * y0 + 2 * u * t * cy + t * t * y1;
            Line(px, py, qx, qy);
            (px, py) = (qx, qy);
        }
    }

    private void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1) return; // horizontal lines cover no height
        var dir = 1f;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            dir = -1f;
        }
        var dxdy = (x1 - x0) / (y1 - y0);
        var rowFirst = Math.Max(0, (int)MathF.Floor(y0));
        var rowEnd = Math.Min(_height, (int)MathF.Ceiling(y1));
        for (var row = rowFirst; row < rowEnd; row++)
        {
            var ya = MathF.Max(y0, row);
            var yb = MathF.Min(y1, row + 1);
            if (yb <= ya) continue;
            var xa = x0 + (ya - y0) * dxdy;
            var xb = x0 + (yb - y0) * dxdy;
            Row(row, xa, xb, (yb - ya) * dir);
        }
    }

    // Adds a piece of edge spanning one pixel row: the area right of the edge goes into each cell it crosses,
    // and the rest of its height spills into the next cell so the running sum carries it to the row's end.
    private void Row(int row, float xa, float xb, float height)
    {
        if (xa > xb) (xa, xb) = (xb, xa);
        xa = Math.Clamp(xa, 0f, _width);
        xb = Math.Clamp(xb, 0f, _width);
        var at = row * _stride;
        var c0 = (int)xa;
        var c1 = (int)xb;
        if (c0 == c1 || xb - xa < 1e-6f)
        {
            var mid = (xa + xb) * 0.5f - c0;
            _acc[at + c0] += height * (1 - mid);
            _acc[at + c0 + 1] += height * mid;
            return;
        }
        var perX = height / (xb - xa);
        for (var c = c0; c <= c1; c++)
        {
            var l = MathF.Max(xa, c);
            var r = MathF.Min(xb, c + 1);
            if (r <= l) continue;
            var h = (r - l) * perX;
            var mid = (l + r) * 0.5f - c;
            _acc[at + c] += h * (1 - mid);
            _acc[at + c + 1] += h * mid;
        }
    }
}

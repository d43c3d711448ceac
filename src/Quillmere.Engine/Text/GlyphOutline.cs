namespace Quillmere.Engine;

/// <summary>
/// A glyph outline in font units (y up): TrueType points with on/off-curve flags, grouped into closed contours.
/// Two off-curve points in a row imply an on-curve point halfway between them. Reused between glyphs.
/// </summary>
public sealed class GlyphOutline
{
    private float[] _x = new float[64];
    private float[] _y = new float[64];
    private bool[] _on = new bool[64];
    private int[] _contourEnds = new int[8];

    /// <summary>Number of points over all contours.</summary>
    public int PointCount { get; private set; }

    /// <summary>Number of closed contours.</summary>
    public int ContourCount { get; private set; }

    /// <summary>The index of the last point of a contour (inclusive); a contour starts after the previous one's end.</summary>
    public int ContourEnd(int contour) => _contourEnds[contour];

    /// <summary>The x of a point, in font units.</summary>
    public float X(int point) => _x[point];

    /// <summary>The y of a point, in font units, growing upwards.</summary>
    public float Y(int point) => _y[point];

    /// <summary>True when the point lies on the curve, false for a quadratic control point.</summary>
    public bool IsOnCurve(int point) => _on[point];

    /// <summary>Empties the outline for reuse.</summary>
    public void Clear()
    {
        PointCount = 0;
        ContourCount = 0;
    }

    /// <summary>Appends a point to the contour being built.</summary>
    public void AddPoint(float x, float y, bool onCurve)
    {
        if (PointCount == _x.Length)
        {
            var size = _x.Length * 2;
            Array.Resize(ref _x, size);
            Array.Resize(ref _y, size);
            Array.Resize(ref _on, size);
        }
        _x[PointCount] = x;
        _y[PointCount] = y;
        _on[PointCount] = onCurve;
        PointCount++;
    }

    /// <summary>Closes the contour made of the points added since the previous contour ended.</summary>
    public void EndContour()
    {
        var start = ContourCount == 0 ? 0 : _contourEnds[ContourCount - 1] + 1;
        if (PointCount <= start) return; // an empty contour draws nothing; keep the ends strictly increasing
        if (ContourCount == _contourEnds.Length) Array.Resize(ref _contourEnds, _contourEnds.Length * 2);
        _contourEnds[ContourCount++] = PointCount - 1;
    }

    /// <summary>Applies x' = a*x + c*y + dx, y' = b*x + d*y + dy to the points from an index to the end.</summary>
    public void Transform(int fromPoint, float a, float b, float c, float d, float dx, float dy)
    {
        for (var i = fromPoint; i < PointCount; i++)
        {
            var x = _x[i];
            var y = _y[i];
            _x[i] = a * x + c * y + dx;
            _y[i] = b * x + d * y + dy;
        }
    }

    /// <summary>The bounding box of all points (control points included), in font units; zeros when empty.</summary>
    public (float XMin, float YMin, float XMax, float YMax) Bounds()
    {
        if (PointCount == 0) return (0, 0, 0, 0);
        float x0 = _x[0], y0 = _y[0], x1 = x0, y1 = y0;
        for (var i = 1; i < PointCount; i++)
        {
            x0 = MathF.Min(x0, _x[i]);
            x1 = MathF.Max(x1, _x[i]);
            y0 = MathF.Min(y0, _y[i]);
            y1 = MathF.Max(y1, _y[i]);
        }
        return (x0, y0, x1, y1);
    }
}

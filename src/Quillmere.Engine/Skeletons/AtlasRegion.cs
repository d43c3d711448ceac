namespace Quillmere.Engine.Skeletons;

/// <summary>
/// A named rectangle of an atlas page: its packed place (pixels, y down), the whitespace stripped around it and how
/// it is stored (degrees counter-clockwise). The texture coordinates are the engine's (v up).
/// </summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(AtlasPage page, string name, int line) => (Page, Name, Line) = (page, name, line);

    public AtlasPage Page { get; }

    public string Name { get; }

    /// <summary>The atlas line that names the region, for messages.</summary>
    public int Line { get; }

    /// <summary>Frame number for sequences; -1 for none.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Top-left pixel position in the page, y down.</summary>
    public int X { get; internal set; }

    public int Y { get; internal set; }

    /// <summary>Packed size in the image's own orientation.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Whitespace stripped from the left and bottom edges, in pixels.</summary>
    public float OffsetX { get; internal set; }

    public float OffsetY { get; internal set; }

    /// <summary>The image's size before whitespace was stripped.</summary>
    public float OriginalWidth { get; internal set; }

    public float OriginalHeight { get; internal set; }

    /// <summary>How the region is stored in the page: 0, 90, 180 or 270 degrees counter-clockwise.</summary>
    public int Degrees { get; internal set; }

    /// <summary>Other "key: numbers" lines (split, pad and any a tool adds), by key.</summary>
    public IReadOnlyDictionary<string, int[]> Values => _values;

    internal readonly Dictionary<string, int[]> _values = new(StringComparer.Ordinal);

    /// <summary>Left, bottom, right and top texture coordinates of the packed rectangle (engine's v up); valid once the page size is known.</summary>
    public float U, V, U2, V2;

    internal void ComputeUvs(int pageWidth, int pageHeight)
    {
        var turned = Degrees is 90 or 270;
        var w = turned ? Height : Width;
        var h = turned ? Width : Height;
        U = X / (float)pageWidth;
        U2 = (X + w) / (float)pageWidth;
        // The atlas counts rows from the top; engine texture coordinates count from the bottom.
        V2 = 1f - Y / (float)pageHeight;
        V = 1f - (Y + h) / (float)pageHeight;
    }

    /// <summary>
    /// The engine texture coordinate of an image point given as (s, t) over the packed image, s right and t down,
    /// 0 to 1, following the way the region is stored.
    /// </summary>
    public void Map(float s, float t, out float u, out float v)
    {
        // (a, b): position in the page rectangle, a to the right, b down, 0 to 1.
        float a, b;
        switch (Degrees)
        {
            case 90: a = t; b = 1f - s; break;
            case 180: a = 1f - s; b = 1f - t; break;
            case 270: a = 1f - t; b = s; break;
            default: a = s; b = t; break;
        }
        u = U + a * (U2 - U);
        v = V2 - b * (V2 - V);
    }
}

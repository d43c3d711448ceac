namespace Quillmere.Engine.Skeletons;

/// <summary>One page image of an atlas: its file name, size in pixels and settings, and the texture once found.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(string name, int line) => (Name, Line) = (name, line);

    /// <summary>The image file name as the atlas gives it, relative to the atlas.</summary>
    public string Name { get; }

    /// <summary>The atlas line that names the page, for messages.</summary>
    public int Line { get; }

    /// <summary>Page size in pixels from the "size" line; 0 until known (then the texture's size is used).</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>True for "filter: Linear…" (any minifying filter but Nearest).</summary>
    public bool Linear { get; internal set; }

    /// <summary>The image has premultiplied alpha ("pma: true").</summary>
    public bool PremultipliedAlpha { get; internal set; }

    /// <summary>The "scale" value, kept as given (1 when absent).</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The page image; null until the loader finds it.</summary>
    public Texture? Texture { get; internal set; }
}

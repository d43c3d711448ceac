namespace Quillmere.Engine;

/// <summary>
/// The glyph cache's bitmaps that have been drawn, packed in shelves into one RGBA texture that both backends draw
/// from: plain glyphs white with their coverage in alpha (tinted by the text's colour), colour glyphs (emoji) in their
/// own straight-alpha colours (drawn with a white tint). It grows by doubling up to a largest side, and when
/// full starts over; <see cref="Generation"/> changes whenever earlier texture coordinates stop being valid.
/// </summary>
public sealed class GlyphTextureAtlas
{
    /// <summary>The largest side the atlas grows to by default.</summary>
    public const int DefaultMaxSize = 4096;

    // Transparent texels between glyphs, so bilinear filtering never bleeds a neighbour in.
    private const int Gutter = 2;
    private const int InitialSize = 256;

    private readonly Dictionary<(int Font, int Glyph, int QuarterPixels), (int X, int Y, int W, int H)> _places = [];
    private readonly int _maxSize;
    private int _shelfX = Gutter, _shelfY = Gutter, _shelfHeight;

    /// <summary>Makes an empty atlas over a glyph cache.</summary>
    public GlyphTextureAtlas(GlyphCache glyphs, int maxSize = DefaultMaxSize)
    {
        Glyphs = glyphs;
        _maxSize = Math.Max(InitialSize, maxSize);
        Texture = new Texture(InitialSize, InitialSize, "glyph atlas") { Sampling = TextureSampling.Bilinear };
        WhiteOut(Texture.Rgba);
    }

    /// <summary>The glyphs rasterised on demand.</summary>
    public GlyphCache Glyphs { get; }

    /// <summary>The texture to draw glyphs from.</summary>
    public Texture Texture { get; }

    /// <summary>Changes when the atlas grows or starts over, so texture coordinates worked out before are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Bytes the atlas texture takes in memory (RGBA, four a texel).</summary>
    public long MemoryBytes => (long)Texture.Width * Texture.Height * 4;

    /// <summary>Number of glyphs packed.</summary>
    public int Count => _places.Count;

    /// <summary>
    /// The texture coordinates of a glyph at a pixel size, packing its bitmap the first time; false when the atlas is
    /// full (start it over and place again). Packing a new glyph changes the texture: flush batched geometry first.
    /// </summary>
    public bool TryPlace(CachedGlyph glyph, float pixelSize, out Area texCoords)
    {
        var key = (glyph.FontIndex, glyph.GlyphIndex, QuarterPixels(pixelSize));
        if (!_places.TryGetValue(key, out var place))
        {
            var bitmap = glyph.Bitmap;
            if (bitmap.Width + 2 * Gutter > _maxSize || bitmap.Height + 2 * Gutter > _maxSize)
                throw new InvalidOperationException($"TEXT: a glyph at {pixelSize}px is {bitmap.Width}x{bitmap.Height}, too large for the {_maxSize}x{_maxSize} glyph atlas; draw the text smaller");
            if (!Pack(bitmap.Width, bitmap.Height, out var x, out var y))
            {
                texCoords = default;
                return false;
            }
            var rgba = Texture.Rgba;
            var width = Texture.Width;
            if (bitmap.Rgba is { } colour)
            {
                // A colour glyph keeps its own colours; texts draw it with a white tint.
                for (var row = 0; row < bitmap.Height; row++)
                    colour.AsSpan(row * bitmap.Width * 4, bitmap.Width * 4).CopyTo(rgba[(((y + row) * width + x) * 4)..]);
            }
            else
            {
                for (var row = 0; row < bitmap.Height; row++)
                for (var col = 0; col < bitmap.Width; col++)
                    rgba[((y + row) * width + x + col) * 4 + 3] = bitmap.Coverage[row * bitmap.Width + col];
            }
            Texture.Upload();
            place = (x, y, bitmap.Width, bitmap.Height);
            _places[key] = place;
        }
        float w = Texture.Width, h = Texture.Height;
        texCoords = new Area(place.X / w, 1f - (place.Y + place.H) / h, place.W / w, place.H / h);
        return true;
    }

    /// <summary>True when the glyph at that size is packed already, so placing it changes nothing.</summary>
    public bool Contains(CachedGlyph glyph, float pixelSize) => _places.ContainsKey((glyph.FontIndex, glyph.GlyphIndex, QuarterPixels(pixelSize)));

    /// <summary>Forgets every glyph; packing starts over in the same texture.</summary>
    public void StartOver()
    {
        _places.Clear();
        WhiteOut(Texture.Rgba);
        Texture.Upload();
        _shelfX = _shelfY = Gutter;
        _shelfHeight = 0;
        Generation++;
    }

    /// <summary>First half of a sweep of unused glyphs (see <see cref="HoldSurvivors"/>): the cache holds its glyphs only weakly.</summary>
    internal void LetGo() => Glyphs.LetGo();

    /// <summary>
    /// Second half of a sweep, after a full collection: the cache forgets the glyphs no text lays out any more (they are
    /// rasterised again when drawn), and the atlas packs the rest afresh into a texture only as large as they need.
    /// Returns the glyphs forgotten.
    /// </summary>
    internal int HoldSurvivors()
    {
        var survivors = new HashSet<(int Font, int Glyph, int QuarterPixels)>();
        var forgotten = Glyphs.HoldSurvivors(survivors);
        var kept = new List<KeyValuePair<(int Font, int Glyph, int QuarterPixels), (int X, int Y, int W, int H)>>(_places.Count);
        foreach (var place in _places)
        {
            if (survivors.Contains(place.Key)) kept.Add(place);
        }
        if (kept.Count < _places.Count) Repack(kept);
        return forgotten;
    }

    // Tallest first, so the shelves fill about as well as they did.
    private void Repack(List<KeyValuePair<(int Font, int Glyph, int QuarterPixels), (int X, int Y, int W, int H)>> kept)
    {
        kept.Sort(static (a, b) => b.Value.H.CompareTo(a.Value.H));
        var old = Texture.Rgba.ToArray();
        var oldWidth = Texture.Width;
        _places.Clear();
        Texture.Resize(InitialSize, InitialSize);
        WhiteOut(Texture.Rgba);
        _shelfX = _shelfY = Gutter;
        _shelfHeight = 0;
        foreach (var (key, place) in kept)
        {
            if (!Pack(place.W, place.H, out var x, out var y))
            {
                StartOver();
                return;
            }
            var rgba = Texture.Rgba;
            for (var row = 0; row < place.H; row++)
                old.AsSpan(((place.Y + row) * oldWidth + place.X) * 4, place.W * 4).CopyTo(rgba[(((y + row) * Texture.Width + x) * 4)..]);
            _places[key] = (x, y, place.W, place.H);
        }
        Texture.Upload();
        Generation++;
    }

    private static int QuarterPixels(float pixelSize) => GlyphCache.QuarterPixels(pixelSize);

    private bool Pack(int width, int height, out int x, out int y)
    {
        while (true)
        {
            if (_shelfX + width + Gutter > Texture.Width && _shelfX > Gutter)
            {
                _shelfY += _shelfHeight;
                _shelfX = Gutter;
                _shelfHeight = 0;
            }
            if (_shelfX + width + Gutter <= Texture.Width && _shelfY + height + Gutter <= Texture.Height) break;
            if (Texture.Width >= _maxSize && Texture.Height >= _maxSize)
            {
                x = y = 0;
                return false;
            }
            if (Texture.Width <= Texture.Height) Grow(Math.Min(_maxSize, Texture.Width * 2), Texture.Height);
            else Grow(Texture.Width, Math.Min(_maxSize, Texture.Height * 2));
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Gutter;
        _shelfHeight = Math.Max(_shelfHeight, height + Gutter);
        return true;
    }

    private void Grow(int width, int height)
    {
        var old = Texture.Rgba.ToArray();
        var oldWidth = Texture.Width;
        var oldHeight = Texture.Height;
        Texture.Resize(width, height);
        var rgba = Texture.Rgba;
        WhiteOut(rgba);
        for (var row = 0; row < oldHeight; row++) old.AsSpan(row * oldWidth * 4, oldWidth * 4).CopyTo(rgba[(row * width * 4)..]);
        Texture.Upload();
        Generation++;
    }

    // White everywhere, so filtering towards empty texels changes only the alpha.
    private static void WhiteOut(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)255, (byte)255, (byte)255, (byte)0);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>The text font stack: per font file and pixel size, a growing atlas of the codepoints drawn so far.</summary>
// New codepoints are rasterised with Raylib's LoadFontData and packed here: LoadFontEx's own atlas is sometimes
// too small for the codepoints and leaves the glyphs that did not fit with garbage rectangles.
// Needs an open window (GL context).
internal sealed unsafe class RaylibFontStack : IDisposable
{
    /// <summary>Line advance as a multiple of the label font size.</summary>
    public const float LineSpacing = 1.2f;

    private const int Replacement = '?';
    private const int MaxPixelSize = 256;

    private readonly FontFile[] _files;
    private readonly Dictionary<int, int> _fontOf = new();
    private readonly Dictionary<int, Slot> _slots = new();
    private readonly List<Slot> _dirty = new();
    private bool _disposed;

    private RaylibFontStack(FontFile[] files) => _files = files;

    /// <summary>Number of rasterising passes so far; one happens only when text brings codepoints not loaded yet.</summary>
    public int RasteriseCount { get; private set; }

    /// <summary>Loads the stack from the given font files, in stack order.</summary>
    public static RaylibFontStack Load(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) throw new InvalidOperationException(SystemFonts.MissingFontsHelp);
        var files = new FontFile[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(paths[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"TEXT: could not read font file {paths[i]} ({e.Message}); check the file or set QUILLMERE_FONTS", e);
            }
            files[i] = new FontFile(paths[i], data, TrueTypeFontInfo.Parse(data, paths[i]));
        }
        // Same em size in every font of the stack, so fallback glyphs match the Latin ones.
        for (int i = 0; i < files.Length; i++)
            files[i].SizeScale = files[0].Info.EmPerPixelSize / files[i].Info.EmPerPixelSize;
        return new RaylibFontStack(files);
    }

    /// <summary>The font file (index in the stack) that draws a codepoint, or -1 when none has it.</summary>
    public int FontIndexOf(int codepoint)
    {
        if (_fontOf.TryGetValue(codepoint, out int index)) return index;
        index = -1;
        for (int i = 0; i < _files.Length; i++)
        {
            if (_files[i].Info.HasGlyph(codepoint)) { index = i; break; }
        }
        _fontOf[codepoint] = index;
        return index;
    }

    /// <summary>Path of a font file of the stack.</summary>
    public string FontPath(int index) => _files[index].Path;

    /// <summary>Notes every codepoint of the text at this size; call <see cref="LoadPending"/> before drawing.</summary>
    public void Require(string text, float size)
    {
        for (int i = 0; i < text.Length;)
        {
            int cp = TextCodepoints.Read(text, i, out int length);
            i += length;
            if (cp == '\t') cp = ' ';
            else if (TextCodepoints.IsInvisible(cp)) continue;
            var slot = SlotFor(ref cp, size, out _);
            if (slot != null && slot.Requested.Add(cp))
            {
                slot.Pending.Add(cp);
                if (!slot.Dirty) { slot.Dirty = true; _dirty.Add(slot); }
            }
        }
    }

    /// <summary>Rasterises the codepoints noted since the last call into their atlases.</summary>
    public void LoadPending()
    {
        if (_dirty.Count == 0) return;
        // Quads already batched this frame may sample an atlas texture that is about to be replaced.
        Rlgl.DrawRenderBatchActive();
        foreach (var slot in _dirty)
        {
            Rasterise(slot);
            slot.Dirty = false;
        }
        _dirty.Clear();
    }

    /// <summary>Looks up how to draw a codepoint at a size; the result draws nothing when no font has it.</summary>
    public PlacedGlyph Place(int codepoint, float size)
    {
        if (codepoint == '\t')
        {
            var space = Place(' ', size);
            return new PlacedGlyph(null, default, 0f, 0f, space.Advance * 4f);
        }
        if (TextCodepoints.IsInvisible(codepoint)) return default;
        var slot = SlotFor(ref codepoint, size, out float drawSize);
        if (slot == null || !slot.Glyphs.TryGetValue(codepoint, out var glyph)) return default;

        float scale = drawSize / slot.PixelSize;
        // Raylib puts each font's baseline at its own ascent; move it onto the first font's baseline.
        float offsetY = _files[0].Info.AscentPerPixelSize * size - slot.BaselinePixels * scale;
        return new PlacedGlyph(glyph.Width > 0 ? slot : null, glyph, scale, offsetY, glyph.Advance * scale);
    }

    /// <summary>Draws a placed glyph with its pen at x and the top of its line at lineTop.</summary>
    public void Draw(in PlacedGlyph placed, float x, float lineTop, Color tint)
    {
        if (placed.Slot == null) return;
        var g = placed.Glyph;
        float s = placed.Scale;
        // One texel of the transparent gutter on each side keeps the filtered edges soft.
        var source = new Rectangle(g.X - 1, g.Y - 1, g.Width + 2, g.Height + 2);
        // Whole-pixel placement keeps glyphs drawn at their rasterised size sharp under bilinear filtering.
        var dest = new Rectangle(
            MathF.Round(x + (g.OffsetX - 1) * s),
            MathF.Round(lineTop + placed.OffsetY + (g.OffsetY - 1) * s),
            source.Width * s,
            source.Height * s);
        Raylib_cs.Raylib.DrawTexturePro(placed.Slot.Texture, source, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>Unloads every atlas texture; the window must still be open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var slot in _slots.Values)
        {
            if (slot.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(slot.Texture);
            slot.Texture = default;
        }
        _slots.Clear();
        _dirty.Clear();
    }

    /// <summary>The pixel size a font is rasterised at for a drawn size: exact up to 32, coarser above.</summary>
    public static int PixelSizeBucket(float size)
    {
        int c = (int)MathF.Ceiling(Math.Clamp(size, 4f, MaxPixelSize) - 0.01f);
        int step = c <= 32 ? 1 : c <= 64 ? 2 : c <= 128 ? 4 : 8;
        return Math.Min(MaxPixelSize, (c + step - 1) / step * step);
    }

    private Slot? SlotFor(ref int codepoint, float size, out float drawSize)
    {
        int font = FontIndexOf(codepoint);
        if (font < 0)
        {
            codepoint = Replacement;
            font = FontIndexOf(codepoint);
            if (font < 0) { drawSize = 0f; return null; }
        }
        drawSize = size * _files[font].SizeScale;
        int bucket = PixelSizeBucket(drawSize);
        int key = font * (MaxPixelSize + 1) + bucket;
        if (_slots.TryGetValue(key, out var slot)) return slot;

        var info = _files[font].Info;
        slot = new Slot(font, bucket, MathF.Floor(info.Ascender * (float)bucket / (info.Ascender - info.Descender)));
        if (font == 0)
        {
            // Printable ASCII up front, so ordinary Latin text never triggers another pass.
            for (int cp = 0x20; cp < 0x7F; cp++)
            {
                if (FontIndexOf(cp) == 0 && slot.Requested.Add(cp)) slot.Pending.Add(cp);
            }
            slot.Dirty = true;
            _dirty.Add(slot);
        }
        _slots[key] = slot;
        return slot;
    }

    private void Rasterise(Slot slot)
    {
        var file = _files[slot.FontIndex];
        var pending = CollectionsMarshal.AsSpan(slot.Pending);
        GlyphInfo* glyphs;
        fixed (byte* data = file.Data)
        fixed (int* cps = pending)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Data.Length, slot.PixelSize, cps, pending.Length, FontType.Default);
        }
        if (glyphs == null)
            throw new InvalidOperationException(
                $"TEXT: could not rasterise {pending.Length} glyphs of {file.Path} at {slot.PixelSize}px; " +
                "check that the font file is a valid TrueType font or set QUILLMERE_FONTS");
        try
        {
            bool grown = false;
            for (int i = 0; i < pending.Length; i++)
            {
                var info = glyphs[i];
                var image = info.Image;
                var entry = new GlyphEntry(0, 0, 0, 0, info.OffsetX, info.OffsetY, info.AdvanceX);
                if (HasInk(image))
                {
                    grown |= slot.Atlas.Pack(image.Width, image.Height, out int x, out int y, file.Path, slot.PixelSize);
                    slot.Atlas.Blit((byte*)image.Data, image.Width, image.Height, x, y);
                    entry = entry with { X = x, Y = y, Width = image.Width, Height = image.Height };
                }
                if (entry.Advance == 0) entry = entry with { Advance = image.Width };
                slot.Glyphs[pending[i]] = entry;
            }
            slot.Texture = slot.Atlas.Upload(slot.Texture, grown, file.Path, slot.PixelSize);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, pending.Length);
        }
        slot.Pending.Clear();
        RasteriseCount++;
    }

    private static bool HasInk(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        if (image.Format != PixelFormat.UncompressedGrayscale)
            throw new InvalidOperationException($"TEXT: Raylib returned glyph images in {image.Format}, expected grayscale; use the Raylib-cs version the project references");
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        return pixels.IndexOfAnyExcept((byte)0) >= 0;
    }

    private sealed class FontFile(string path, byte[] data, TrueTypeFontInfo info)
    {
        public string Path { get; } = path;
        public byte[] Data { get; } = data;
        public TrueTypeFontInfo Info { get; } = info;
        public float SizeScale { get; set; } = 1f;
    }

    /// <summary>One atlas: a font file at one pixel size with the codepoints requested so far.</summary>
    internal sealed class Slot(int fontIndex, int pixelSize, float baselinePixels)
    {
        public int FontIndex { get; } = fontIndex;
        public int PixelSize { get; } = pixelSize;
        public float BaselinePixels { get; } = baselinePixels;
        public HashSet<int> Requested { get; } = new();
        public List<int> Pending { get; } = new();
        public Dictionary<int, GlyphEntry> Glyphs { get; } = new();
        public GlyphAtlas Atlas { get; } = new();
        public Texture2D Texture;
        public bool Dirty;
    }
}

/// <summary>Where a glyph sits in its atlas, how it is offset from the pen at the top of the line, and its advance.</summary>
internal readonly record struct GlyphEntry(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);

/// <summary>How to draw one codepoint: its atlas and glyph, scale, vertical offset in the line, and advance.</summary>
internal readonly record struct PlacedGlyph(RaylibFontStack.Slot? Slot, GlyphEntry Glyph, float Scale, float OffsetY, float Advance);

/// <summary>A growing glyph atlas in Raylib's gray-alpha format, packed in shelves.</summary>
// The pixels stay in memory so the atlas can double without rasterising its glyphs again.
internal sealed unsafe class GlyphAtlas
{
    // Transparent texels between glyphs, so bilinear filtering never bleeds a neighbour in.
    private const int Gutter = 2;
    private const int InitialSize = 256;
    private const int MaxSize = 4096;

    private byte[] _pixels = [];
    private int _shelfX = Gutter, _shelfY = Gutter, _shelfHeight;

    /// <summary>Atlas width in texels.</summary>
    public int Width { get; private set; }

    /// <summary>Atlas height in texels.</summary>
    public int Height { get; private set; }

    /// <summary>Finds room for a glyph; returns true when the atlas had to grow (its texture must be recreated).</summary>
    public bool Pack(int width, int height, out int x, out int y, string fontPath, int pixelSize)
    {
        bool grown = false;
        if (Width == 0)
        {
            Resize(InitialSize, InitialSize);
            grown = true;
        }
        while (true)
        {
            if (_shelfX + width + Gutter > Width && _shelfX > Gutter)
            {
                _shelfY += _shelfHeight;
                _shelfX = Gutter;
                _shelfHeight = 0;
            }
            if (_shelfX + width + Gutter <= Width && _shelfY + height + Gutter <= Height) break;
            if (Width >= MaxSize && Height >= MaxSize)
                throw new InvalidOperationException(
                    $"TEXT: glyph atlas of {fontPath} at {pixelSize}px is full ({MaxSize}x{MaxSize}); draw fewer distinct characters at this size");
            // Widening first lets the open shelf continue to the right.
            if (Width <= Height) Resize(Width * 2, Height);
            else Resize(Width, Height * 2);
            grown = true;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Gutter;
        _shelfHeight = Math.Max(_shelfHeight, height + Gutter);
        return grown;
    }

    /// <summary>Copies a grayscale glyph image into the atlas as white with coverage alpha.</summary>
    public void Blit(byte* gray, int width, int height, int x, int y)
    {
        for (int row = 0; row < height; row++)
        {
            int target = ((y + row) * Width + x) * 2;
            byte* source = gray + row * width;
            for (int col = 0; col < width; col++) _pixels[target + col * 2 + 1] = source[col];
        }
    }

    /// <summary>Puts the atlas on the GPU: a new texture after growth, otherwise an update of the existing one.</summary>
    public Texture2D Upload(Texture2D texture, bool grown, string fontPath, int pixelSize)
    {
        fixed (byte* pixels = _pixels)
        {
            if (!grown && texture.Id != 0)
            {
                Raylib_cs.Raylib.UpdateTexture(texture, pixels);
                return texture;
            }
            if (texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(texture);
            var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib_cs.Raylib.IsTextureValid(texture))
            throw new InvalidOperationException(
                $"TEXT: could not create the {Width}x{Height} glyph atlas texture of {fontPath} at {pixelSize}px; check the GL driver and free GPU memory");
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void Resize(int width, int height)
    {
        var pixels = new byte[width * height * 2];
        // White everywhere, so filtering towards empty texels changes only the alpha.
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        for (int row = 0; row < Height; row++)
            Array.Copy(_pixels, row * Width * 2, pixels, row * width * 2, Width * 2);
        _pixels = pixels;
        Width = width;
        Height = height;
    }
}

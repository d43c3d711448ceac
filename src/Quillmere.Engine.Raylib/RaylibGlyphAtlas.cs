using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>One growing GPU texture (RGBA: white and coverage, or a colour glyph's own colours) holding the core glyph cache's bitmaps that have been drawn so far, packed in shelves.</summary>
// Glyphs are packed into memory as they are met and uploaded once before drawing; the pixels stay in memory so
// the atlas can double without asking the cache again. Needs an open window (GL context).
internal sealed unsafe class RaylibGlyphAtlas : IDisposable
{
    /// <summary>The largest side the atlas grows to by default.</summary>
    public const int DefaultMaxSize = 4096;

    // Transparent texels between glyphs, so bilinear filtering never bleeds a neighbour in.
    private const int Gutter = 2;
    private const int InitialSize = 256;

    private readonly Dictionary<(int Font, int Glyph, int QuarterPixels), Rectangle> _places = [];
    private readonly int _maxSize;
    private byte[] _pixels = [];
    private int _shelfX = Gutter, _shelfY = Gutter, _shelfHeight;
    private int _dirtyTop = int.MaxValue, _dirtyBottom; // rows changed since the last upload
    private bool _grown;
    private Texture2D _texture;
    private bool _disposed;

    /// <summary>Makes an empty atlas that grows up to maxSize texels a side.</summary>
    public RaylibGlyphAtlas(int maxSize = DefaultMaxSize) => _maxSize = Math.Max(InitialSize, maxSize);

    /// <summary>Atlas width in texels, 0 before the first glyph.</summary>
    public int Width { get; private set; }

    /// <summary>Atlas height in texels, 0 before the first glyph.</summary>
    public int Height { get; private set; }

    /// <summary>Number of glyphs packed since the atlas was made or started over.</summary>
    public int Count => _places.Count;

    /// <summary>Number of texture uploads so far; one happens only when a frame brings glyphs not packed yet.</summary>
    public int UploadCount { get; private set; }

    /// <summary>The texture to draw glyphs from; valid after <see cref="Upload"/>.</summary>
    public Texture2D Texture => _texture;

    /// <summary>The atlas rectangle of a glyph drawn at a pixel size, packing its bitmap the first time; false when the atlas is full.</summary>
    public bool TryPlace(CachedGlyph glyph, float pixelSize, out Rectangle source)
    {
        var key = (glyph.FontIndex, glyph.GlyphIndex, QuarterPixels(pixelSize));
        if (_places.TryGetValue(key, out source)) return true;

        var bitmap = glyph.Bitmap;
        if (bitmap.Width + 2 * Gutter > _maxSize || bitmap.Height + 2 * Gutter > _maxSize)
            throw new InvalidOperationException(
                $"TEXT: glyph {glyph.GlyphIndex} of font {glyph.FontIndex} at {pixelSize}px is {bitmap.Width}x{bitmap.Height}, " +
                $"too large for the {_maxSize}x{_maxSize} glyph atlas; draw the label smaller");
        if (!Pack(bitmap.Width, bitmap.Height, out int x, out int y)) return false;

        var coverage = bitmap.Coverage;
        for (int row = 0; row < bitmap.Height; row++)
        {
            int target = ((y + row) * Width + x) * 4;
            int from = row * bitmap.Width;
            if (bitmap.Rgba is { } colour) colour.AsSpan(from * 4, bitmap.Width * 4).CopyTo(_pixels.AsSpan(target));
            else for (int col = 0; col < bitmap.Width; col++) _pixels[target + col * 4 + 3] = coverage[from + col];
        }
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyBottom = Math.Max(_dirtyBottom, y + bitmap.Height);
        source = new Rectangle(x, y, bitmap.Width, bitmap.Height);
        _places[key] = source;
        return true;
    }

    /// <summary>Forgets every glyph so packing starts over in the same texture (for a full atlas).</summary>
    public void Clear()
    {
        _places.Clear();
        WhiteOut(_pixels);
        _shelfX = _shelfY = Gutter;
        _shelfHeight = 0;
        _dirtyTop = 0;
        _dirtyBottom = Height;
    }

    /// <summary>Puts the glyphs packed since the last upload on the GPU: a new texture after growth, else the changed rows.</summary>
    public void Upload()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_grown && _dirtyTop >= _dirtyBottom) return;
        // Quads already batched this frame sample the texture that is about to change or be replaced.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = _pixels)
        {
            if (!_grown && _texture.Id != 0)
            {
                var rows = new Rectangle(0, _dirtyTop, Width, _dirtyBottom - _dirtyTop);
                Raylib_cs.Raylib.UpdateTextureRec(_texture, rows, pixels + _dirtyTop * Width * 4);
            }
            else
            {
                if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
                var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                if (!Raylib_cs.Raylib.IsTextureValid(_texture))
                {
                    _texture = default;
                    throw new InvalidOperationException(
                        $"TEXT: could not create the {Width}x{Height} glyph atlas texture; check the GL driver (Mesa) and free GPU memory");
                }
                Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            }
        }
        _grown = false;
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
        UploadCount++;
    }

    /// <summary>Unloads the texture; the window must still be open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
        _texture = default;
        _places.Clear();
    }

    // The glyph cache shares one bitmap between sizes closer than a quarter pixel; so does the atlas.
    private static int QuarterPixels(float pixelSize) => GlyphCache.QuarterPixels(pixelSize);

    // White everywhere, so filtering towards empty texels changes only the alpha; colour glyphs bring their own texels.
    private static void WhiteOut(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (255, 255, 255, 0);
    }

    private bool Pack(int width, int height, out int x, out int y)
    {
        if (Width == 0) Resize(InitialSize, InitialSize);
        while (true)
        {
            if (_shelfX + width + Gutter > Width && _shelfX > Gutter)
            {
                _shelfY += _shelfHeight;
                _shelfX = Gutter;
                _shelfHeight = 0;
            }
            if (_shelfX + width + Gutter <= Width && _shelfY + height + Gutter <= Height) break;
            if (Width >= _maxSize && Height >= _maxSize)
            {
                x = y = 0;
                return false;
            }
            // Widening first lets the open shelf continue to the right.
            if (Width <= Height) Resize(Width * 2, Height);
            else Resize(Width, Height * 2);
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Gutter;
        _shelfHeight = Math.Max(_shelfHeight, height + Gutter);
        return true;
    }

    private void Resize(int width, int height)
    {
        width = Math.Min(width, _maxSize);
        height = Math.Min(height, _maxSize);
        var pixels = new byte[width * height * 4];
        WhiteOut(pixels);
        for (int row = 0; row < Height; row++)
            Array.Copy(_pixels, row * Width * 4, pixels, row * width * 4, Width * 4);
        _pixels = pixels;
        Width = width;
        Height = height;
        _grown = true;
    }
}

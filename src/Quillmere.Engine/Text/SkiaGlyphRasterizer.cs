using SkiaSharp;

namespace Quillmere.Engine;

/// <summary>
/// Rasterises single glyphs with Skia (outlines through FreeType, colour emoji from their bitmap or layer tables) into
/// glyph bitmaps: coverage for plain glyphs, straight-alpha RGBA plus coverage for colour ones. Use from one thread.
/// </summary>
internal sealed class SkiaGlyphRasterizer : IDisposable
{
    /// <summary>The largest bitmap side accepted, so a silly size cannot allocate gigabytes.</summary>
    public const int MaxSide = 2048;

    private const float ItalicSkew = -0.2f; // the slant of a made-up italic, as x per y

    private readonly SKFont _font = new() { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
    private readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White };
    private readonly ushort[] _glyph = new ushort[1];
    private readonly float[] _width = new float[1];
    private readonly SKRect[] _bounds = new SKRect[1];

    /// <summary>The bitmap of a glyph of a face at a pixel size; empty for a glyph without ink.</summary>
    public GlyphBitmap Rasterize(FontFace face, int glyph, float pixelSize)
    {
        _font.Typeface = face.Typeface;
        _font.Size = pixelSize;
        _font.Embolden = face.Emboldened;
        _font.SkewX = face.Slanted ? ItalicSkew : 0f;
        _glyph[0] = (ushort)glyph;
        _font.GetGlyphWidths(_glyph, _width, _bounds, _paint);
        var b = _bounds[0];
        if (b.IsEmpty || !(b.Width > 0) || !(b.Height > 0)) return GlyphBitmap.Empty;
        var left = (int)MathF.Floor(b.Left);
        var top = (int)MathF.Floor(b.Top);
        var width = (int)MathF.Ceiling(b.Right) - left;
        var height = (int)MathF.Ceiling(b.Bottom) - top;
        if (width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), $"TEXT: glyph bitmap {width}x{height} is larger than {MaxSide} pixels a side; use a smaller text size");

        var colour = face.IsColour;
        var info = new SKImageInfo(width, height, colour ? SKColorType.Rgba8888 : SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var builder = new SKTextBlobBuilder();
            builder.AddRun(_glyph, _font, new SKPoint(-left, -top));
            using var run = builder.Build();
            if (run != null) canvas.DrawText(run, 0, 0, _paint);
        }

        var pixels = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        var coverage = new byte[width * height];
        if (!colour)
        {
            for (var y = 0; y < height; y++) pixels.Slice(y * rowBytes, width).CopyTo(coverage.AsSpan(y * width));
            return new GlyphBitmap(coverage, width, height, left, top);
        }
        // Premultiplied from the canvas, straight for the atlas, which blends straight colours.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var s = y * rowBytes + x * 4;
            var d = (y * width + x) * 4;
            var a = pixels[s + 3];
            coverage[y * width + x] = a;
            if (a == 0) continue;
            rgba[d] = (byte)Math.Min(255, (pixels[s] * 255 + a / 2) / a);
            rgba[d + 1] = (byte)Math.Min(255, (pixels[s + 1] * 255 + a / 2) / a);
            rgba[d + 2] = (byte)Math.Min(255, (pixels[s + 2] * 255 + a / 2) / a);
            rgba[d + 3] = a;
        }
        return new GlyphBitmap(coverage, width, height, left, top, rgba);
    }

    public void Dispose()
    {
        _font.Dispose();
        _paint.Dispose();
    }
}

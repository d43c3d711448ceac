namespace Quillmere.Engine;

/// <summary>
/// An RGBA32 framebuffer in memory (rows top to bottom, 4 bytes a pixel, straight alpha) that the headless
/// backend draws into. Drawing blends source-over; a pixel belongs to a rectangle when its centre is inside.
/// </summary>
public sealed class SoftwareCanvas
{
    /// <summary>The largest side accepted, so a bad window size cannot allocate gigabytes.</summary>
    public const int MaxSide = 16384;

    private readonly byte[] _pixels;
    private readonly List<PositionedGlyph> _layout = new(64); // reused by every DrawText call

    /// <summary>Makes a canvas of a size in pixels, all transparent black.</summary>
    public SoftwareCanvas(int width, int height)
    {
        if (width < 0 || height < 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"DRAW: canvas size {width}x{height} is outside 0..{MaxSide} pixels a side; check the window size");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, RGBA, rows top to bottom, Width * 4 bytes a row.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    // For the triangle rasteriser, which writes the same pixels.
    internal Span<byte> WritablePixels => _pixels;

    /// <summary>The bytes of one pixel.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"DRAW: pixel ({x}, {y}) is outside the {Width}x{Height} canvas");
        var i = (y * Width + x) * 4;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets every pixel to a colour (no blending).</summary>
    public void Clear(Colour colour)
    {
        if (_pixels.Length == 0) return;
        var c = Pack(colour);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(c);
    }

    /// <summary>Blends a colour over the pixels of a rectangle.</summary>
    public void FillRect(RectF rect, Colour colour)
    {
        var (x0, y0, x1, y1) = PixelBounds(rect);
        var alpha = Colour.ToByte(colour.A);
        if (alpha == 0) return;
        byte r = Colour.ToByte(colour.R), g = Colour.ToByte(colour.G), b = Colour.ToByte(colour.B);
        for (var y = y0; y < y1; y++)
        {
            var i = (y * Width + x0) * 4;
            for (var x = x0; x < x1; x++, i += 4) Blend(i, r, g, b, alpha);
        }
    }

    /// <summary>Draws a label's text wrapped inside its rectangle, clipped to it, with glyphs from the cache.</summary>
    public void DrawText(DebugLabel label, GlyphCache glyphs)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var alpha = Colour.ToByte(label.Colour.A);
        if (alpha == 0) return;
        var (cx0, cy0, cx1, cy1) = PixelBounds(label.Rect);
        if (cx0 >= cx1 || cy0 >= cy1) return;
        byte r = Colour.ToByte(label.Colour.R), g = Colour.ToByte(label.Colour.G), b = Colour.ToByte(label.Colour.B);

        TextLayout.Layout(label.Text, label.Rect, label.FontSize, glyphs, _layout);
        foreach (var placed in _layout)
        {
            var bmp = placed.Glyph.Bitmap;
            if (bmp.Width == 0) continue;
            var ox = (int)MathF.Round(placed.X) + bmp.Left;
            var oy = (int)MathF.Round(placed.Baseline) + bmp.Top;
            var x0 = Math.Max(ox, cx0);
            var x1 = Math.Min(ox + bmp.Width, cx1);
            var y0 = Math.Max(oy, cy0);
            var y1 = Math.Min(oy + bmp.Height, cy1);
            var coverage = bmp.Coverage;
            var colour = bmp.Rgba; // a colour glyph (emoji) keeps its own colours, as in the window
            for (var y = y0; y < y1; y++)
            {
                var src = (y - oy) * bmp.Width + (x0 - ox);
                var dst = (y * Width + x0) * 4;
                for (var x = x0; x < x1; x++, src++, dst += 4)
                {
                    var cov = coverage[src];
                    if (cov == 0) continue;
                    var a = alpha == 255 ? cov : (byte)((cov * alpha + 127) / 255);
                    if (colour != null) Blend(dst, colour[src * 4], colour[src * 4 + 1], colour[src * 4 + 2], a);
                    else Blend(dst, r, g, b, a);
                }
            }
        }
    }

    // The pixels whose centres lie inside the rectangle, clipped to the canvas; end values exclusive.
    private (int X0, int Y0, int X1, int Y1) PixelBounds(RectF rect)
    {
        var x0 = (int)Math.Clamp(MathF.Ceiling(rect.X - 0.5f), 0, Width);
        var y0 = (int)Math.Clamp(MathF.Ceiling(rect.Y - 0.5f), 0, Height);
        var x1 = (int)Math.Clamp(MathF.Ceiling(rect.Right - 0.5f), 0, Width);
        var y1 = (int)Math.Clamp(MathF.Ceiling(rect.Bottom - 0.5f), 0, Height);
        return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    private void Blend(int i, byte r, byte g, byte b, byte alpha)
    {
        if (alpha == 255)
        {
            (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) = (r, g, b, 255);
            return;
        }
        // Straight-alpha source-over: weights are kept scaled by 255 to stay in integers.
        var dstWeight = _pixels[i + 3] * (255 - alpha);
        var outWeight = alpha * 255 + dstWeight;
        if (outWeight == 0) return;
        var half = outWeight / 2;
        _pixels[i] = (byte)((r * alpha * 255 + _pixels[i] * dstWeight + half) / outWeight);
        _pixels[i + 1] = (byte)((g * alpha * 255 + _pixels[i + 1] * dstWeight + half) / outWeight);
        _pixels[i + 2] = (byte)((b * alpha * 255 + _pixels[i + 2] * dstWeight + half) / outWeight);
        _pixels[i + 3] = (byte)((outWeight + 127) / 255);
    }

    private static uint Pack(Colour c)
    {
        // Memory order R, G, B, A whatever the machine's endianness.
        Span<byte> bytes = [Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A)];
        return BitConverter.ToUInt32(bytes);
    }
}

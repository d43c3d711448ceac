/*
 * Turns 4x4 pixel blocks into 8 or 16 bytes and back, keeping no state between calls. Encode and
 * Decode check the lengths, then walk the blocks left to right and top to bottom, passing each
 * through a 64-byte stack buffer that the per-block methods read or fill. Both directions build
 * their tables with Palette and AlphaValues, so the encoder chooses indices against the same
 * values the decoder will produce. The order of a block's two end points selects its mode, which
 * is why the encoders store the larger one first.
 */
using System.Buffers.Binary;

namespace Quillmere.Engine;

/// <summary>
/// BC1 and BC3 (DXT1, DXT5) blocks from RGBA32 pixels and back, as GPUs read them: blocks of 4×4 pixels, block rows
/// in the order of the pixel rows given (top to bottom here), pixel i of a block at row i / 4, column i % 4. The
/// encoder fits each block's colours on their principal axis (normal quality: one fit, no refinement).
/// Sides must be multiples of 4.
/// </summary>
public static class BlockCompression
{
    /// <summary>Bytes the blocks of an image take: 8 a block for BC1, 16 for BC3, 4 bytes a pixel for RGBA32.</summary>
    public static int ByteCount(int width, int height, TextureStorage storage) => storage switch
    {
        TextureStorage.Bc1 => width / 4 * (height / 4) * 8,
        TextureStorage.Bc3 => width / 4 * (height / 4) * 16,
        _ => width * height * 4,
    };

    /// <summary>True when an image of that size can be cut into whole blocks.</summary>
    public static bool Fits(int width, int height) => width % 4 == 0 && height % 4 == 0 && width > 0 && height > 0;

    /// <summary>Encodes RGBA32 pixels into BC1 or BC3 blocks.</summary>
    public static void Encode(ReadOnlySpan<byte> rgba, int width, int height, TextureStorage storage, Span<byte> blocks)
    {
        CheckArguments(width, height, storage, rgba.Length, blocks.Length);
        Span<byte> block = stackalloc byte[64];
        var size = storage == TextureStorage.Bc1 ? 8 : 16;
        var at = 0;
        for (var by = 0; by < height; by += 4)
        for (var bx = 0; bx < width; bx += 4)
        {
            // Gathers four separate image rows into 64 contiguous bytes, so the block methods need
            // no image width. With width 8, the block at bx 4, by 4 takes its row 1 from byte ((4
            // + 1) * 8 + 4) * 4 = 176.
            for (var row = 0; row < 4; row++) rgba.Slice(((by + row) * width + bx) * 4, 16).CopyTo(block[(row * 16)..]);
            var output = blocks.Slice(at, size);
            if (storage == TextureStorage.Bc3)
            {
                // A BC3 block holds its 8 alpha bytes first and its 8 colour bytes after them;
                // DecodeBlock splits it at the same place.
                EncodeAlpha(block, output[..8]);
                EncodeColour(block, output[8..]);
            }
            else
            {
                EncodeColour(block, output);
            }
            at += size;
        }
    }

    /// <summary>Decodes BC1 or BC3 blocks into RGBA32 pixels.</summary>
    public static void Decode(ReadOnlySpan<byte> blocks, int width, int height, TextureStorage storage, Span<byte> rgba)
    {
        CheckArguments(width, height, storage, rgba.Length, blocks.Length);
        Span<byte> block = stackalloc byte[64];
        var size = storage == TextureStorage.Bc1 ? 8 : 16;
        var at = 0;
        for (var by = 0; by < height; by += 4)
        for (var bx = 0; bx < width; bx += 4)
        {
            DecodeBlock(blocks.Slice(at, size), storage, block);
            for (var row = 0; row < 4; row++) block.Slice(row * 16, 16).CopyTo(rgba[(((by + row) * width + bx) * 4)..]);
            at += size;
        }
    }

    /// <summary>The RGBA32 bytes of one pixel, counted from the first row of the blocks.</summary>
    public static void DecodePixel(ReadOnlySpan<byte> blocks, int width, TextureStorage storage, int x, int row, Span<byte> pixel)
    {
        var size = storage == TextureStorage.Bc1 ? 8 : 16;
        Span<byte> block = stackalloc byte[64];
        // Finds the block by arithmetic, relying on the order Encode writes them. For width 8, x
        // 5, row 6 it is block 1 * 2 + 1 = 3, and the pixel starts at byte (2 * 4 + 1) * 4 = 36 of
        // the decoded block. The caller must keep x below width, since a larger x can land in the
        // next block row; Texture.ReadPixel checks this and flips y beforehand.
        DecodeBlock(blocks.Slice((row / 4 * (width / 4) + x / 4) * size, size), storage, block);
        block.Slice(((row % 4) * 4 + x % 4) * 4, 4).CopyTo(pixel);
    }

    /// <summary>
    /// Lengths must match exactly, not just be large enough, so the slices taken in the block loops
    /// stay inside both spans. RGBA32 is refused first because ByteCount would accept it and return
    /// a plain pixel size.
    /// </summary>
    private static void CheckArguments(int width, int height, TextureStorage storage, int rgbaLength, int blockLength)
    {
        if (storage == TextureStorage.Rgba32) throw new ArgumentException("TEXTURE: RGBA32 is not a block format", nameof(storage));
        if (!Fits(width, height)) throw new ArgumentException($"TEXTURE: {width}x{height} does not cut into 4x4 blocks; both sides must be multiples of 4", nameof(width));
        if (rgbaLength != width * height * 4 || blockLength != ByteCount(width, height, storage))
            throw new ArgumentException($"TEXTURE: a {width}x{height} image needs {width * height * 4} RGBA bytes and {ByteCount(width, height, storage)} block bytes, {rgbaLength} and {blockLength} given");
    }

    private static void DecodeBlock(ReadOnlySpan<byte> input, TextureStorage storage, Span<byte> block)
    {
        var colour = storage == TextureStorage.Bc3 ? input[8..] : input;
        DecodeColour(colour, block, threeColourMode: storage == TextureStorage.Bc1);
        // Alpha has to come after colour: DecodeColour sets the alpha of all 16 pixels to 255,
        // which would overwrite the real values.
        if (storage == TextureStorage.Bc3) DecodeAlpha(input[..8], block);
    }

    /// <summary>
    /// Reads only red, green and blue. Alpha is either handled by EncodeAlpha or, for BC1, dropped;
    /// Texture.Compress picks BC1 only when every pixel is opaque.
    /// </summary>
    private static void EncodeColour(ReadOnlySpan<byte> block, Span<byte> output)
    {
        // Principal axis of the 16 colours, by power iteration on their covariance.
        float mr = 0, mg = 0, mb = 0;
        for (var i = 0; i < 16; i++) { mr += block[i * 4]; mg += block[i * 4 + 1]; mb += block[i * 4 + 2]; }
        mr /= 16; mg /= 16; mb /= 16;
        float rr = 0, rg = 0, rb = 0, gg = 0, gb = 0, bb = 0;
        for (var i = 0; i < 16; i++)
        {
            float r = block[i * 4] - mr, g = block[i * 4 + 1] - mg, b = block[i * 4 + 2] - mb;
            rr += r * r; rg += r * g; rb += r * b; gg += g * g; gb += g * b; bb += b * b;
        }
        float ar = 1, ag = 1, ab = 1;
        for (var k = 0; k < 8; k++)
        {
            var nr = rr * ar + rg * ag + rb * ab;
            var ng = rg * ar + gg * ag + gb * ab;
            var nb = rb * ar + gb * ag + bb * ab;
            // Dividing by the largest component stops the axis growing from round to round, but
            // does not give it unit length. A block of one colour has zero covariance, so the loop
            // ends at once and the axis stays (1, 1, 1).
            var length = MathF.Max(MathF.Max(MathF.Abs(nr), MathF.Abs(ng)), MathF.Abs(nb));
            if (length < 1e-6f) break;
            (ar, ag, ab) = (nr / length, ng / length, nb / length);
        }
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var t = (block[i * 4] - mr) * ar + (block[i * 4 + 1] - mg) * ag + (block[i * 4 + 2] - mb) * ab;
            low = MathF.Min(low, t);
            high = MathF.Max(high, t);
        }
        // Because the axis is not of unit length, each projection is too large by its squared
        // length, which is divided out here. With axis (1, 1, 1), a pixel 30 above the mean in
        // each channel projects to 90, and 90 / 3 gives back 30.
        var norm = ar * ar + ag * ag + ab * ab;
        if (norm > 1e-12f) { low /= norm; high /= norm; } else { low = high = 0; }
        var c0 = To565(mr + ar * high, mg + ag * high, mb + ab * high);
        var c1 = To565(mr + ar * low, mg + ag * low, mb + ab * low);
        // In BC1 the decoder uses four colours only when c0 is greater than c1, so the larger
        // packed value goes first. The swap is harmless because the indices are chosen afterwards.
        if (c0 < c1) (c0, c1) = (c1, c0);
        BinaryPrimitives.WriteUInt16LittleEndian(output, c0);
        BinaryPrimitives.WriteUInt16LittleEndian(output[2..], c1);
        uint indices = 0;
        // Equal end points would decode in BC1's three-colour mode, where index 3 is transparent.
        // Leaving all indices at 0 selects c0, which is the same in both modes.
        if (c0 != c1)
        {
            Span<int> palette = stackalloc int[12];
            Palette(c0, c1, palette, threeColourMode: false);
            for (var i = 0; i < 16; i++)
            {
                var best = 0;
                var bestDistance = int.MaxValue;
                for (var p = 0; p < 4; p++)
                {
                    int dr = block[i * 4] - palette[p * 3], dg = block[i * 4 + 1] - palette[p * 3 + 1], db = block[i * 4 + 2] - palette[p * 3 + 2];
                    var distance = dr * dr + dg * dg + db * db;
                    if (distance < bestDistance) { bestDistance = distance; best = p; }
                }
                // Pixel i takes bits 2i and 2i + 1, so index 3 for pixel 5 sets bits 10 and 11. On
                // equal distances the lower index wins.
                indices |= (uint)best << (2 * i);
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(output[4..], indices);
    }

    private static void DecodeColour(ReadOnlySpan<byte> input, Span<byte> block, bool threeColourMode)
    {
        var c0 = BinaryPrimitives.ReadUInt16LittleEndian(input);
        var c1 = BinaryPrimitives.ReadUInt16LittleEndian(input[2..]);
        var indices = BinaryPrimitives.ReadUInt32LittleEndian(input[4..]);
        Span<int> palette = stackalloc int[12];
        // The end point order counts only for BC1; BC3 colour blocks are read with four colours
        // whichever is larger.
        var threeColours = threeColourMode && c0 <= c1;
        Palette(c0, c1, palette, threeColours);
        for (var i = 0; i < 16; i++)
        {
            var p = (int)(indices >> (2 * i)) & 3;
            block[i * 4] = (byte)palette[p * 3];
            block[i * 4 + 1] = (byte)palette[p * 3 + 1];
            block[i * 4 + 2] = (byte)palette[p * 3 + 2];
            block[i * 4 + 3] = threeColours && p == 3 ? (byte)0 : (byte)255;
        }
    }

    /// <summary>
    /// Fills four entries of three ints: the two end points, then the mixtures. For channel values
    /// 255 and 0 the mixtures are 170 and 85, or 127 and 0 in three-colour mode, where the last
    /// entry is the black that DecodeColour makes transparent.
    /// </summary>
    private static void Palette(ushort c0, ushort c1, Span<int> palette, bool threeColourMode)
    {
        From565(c0, palette);
        From565(c1, palette[3..]);
        for (var k = 0; k < 3; k++)
        {
            if (threeColourMode)
            {
                palette[6 + k] = (palette[k] + palette[3 + k]) / 2;
                palette[9 + k] = 0;
            }
            else
            {
                palette[6 + k] = (2 * palette[k] + palette[3 + k]) / 3;
                palette[9 + k] = (palette[k] + 2 * palette[3 + k]) / 3;
            }
        }
    }

    private static void EncodeAlpha(ReadOnlySpan<byte> block, Span<byte> output)
    {
        // The limits start reversed, so the pixels alone decide both of them.
        byte high = 0, low = 255;
        for (var i = 0; i < 16; i++)
        {
            var a = block[i * 4 + 3];
            if (a > high) high = a;
            if (a < low) low = a;
        }
        // Storing the larger alpha first selects the eight-step table in AlphaValues. When both
        // are equal the indices stay 0, which reads back as that exact alpha.
        output[0] = high;
        output[1] = low;
        ulong indices = 0;
        if (high != low)
        {
            Span<int> values = stackalloc int[8];
            AlphaValues(high, low, values);
            for (var i = 0; i < 16; i++)
            {
                var a = block[i * 4 + 3];
                var best = 0;
                var bestDistance = int.MaxValue;
                for (var v = 0; v < 8; v++)
                {
                    var distance = Math.Abs(a - values[v]);
                    if (distance < bestDistance) { bestDistance = distance; best = v; }
                }
                indices |= (ulong)best << (3 * i);
            }
        }
        // The 16 three-bit indices fill 48 bits, written lowest byte first. An index may straddle
        // two bytes: pixel 5 uses bits 15 to 17, which is why they are collected in a ulong.
        for (var k = 0; k < 6; k++) output[2 + k] = (byte)(indices >> (8 * k));
    }

    /// <summary>
    /// Writes only the fourth byte of each pixel, leaving the colours already decoded in the block
    /// untouched.
    /// </summary>
    private static void DecodeAlpha(ReadOnlySpan<byte> input, Span<byte> block)
    {
        Span<int> values = stackalloc int[8];
        AlphaValues(input[0], input[1], values);
        ulong indices = 0;
        for (var k = 0; k < 6; k++) indices |= (ulong)input[2 + k] << (8 * k);
        for (var i = 0; i < 16; i++) block[i * 4 + 3] = (byte)values[(int)(indices >> (3 * i)) & 7];
    }

    /// <summary>
    /// With a0 above a1, six values are spaced between them: 255 and 0 give 218 at index 2 down to
    /// 36 at index 7. Otherwise there are four between, plus fixed 0 and 255: 0 and 100 give 20,
    /// 40, 60 and 80.
    /// </summary>
    private static void AlphaValues(int a0, int a1, Span<int> values)
    {
        values[0] = a0;
        values[1] = a1;
        if (a0 > a1)
        {
            for (var i = 1; i <= 6; i++) values[1 + i] = ((7 - i) * a0 + i * a1) / 7;
        }
        else
        {
            for (var i = 1; i <= 4; i++) values[1 + i] = ((5 - i) * a0 + i * a1) / 5;
            values[6] = 0;
            values[7] = 255;
        }
    }

    /// <summary>
    /// The clamps matter because end points are extended along the fitted axis and can fall outside
    /// 0 to 255. Red 128 becomes 15.56, rounds to 16, and From565 returns it as 132.
    /// </summary>
    private static ushort To565(float r, float g, float b)
    {
        var r5 = Math.Clamp((int)MathF.Round(r * 31f / 255f), 0, 31);
        var g6 = Math.Clamp((int)MathF.Round(g * 63f / 255f), 0, 63);
        var b5 = Math.Clamp((int)MathF.Round(b * 31f / 255f), 0, 31);
        return (ushort)(r5 << 11 | g6 << 5 | b5);
    }

    private static void From565(ushort c, Span<int> rgb)
    {
        int r = c >> 11, g = c >> 5 & 63, b = c & 31;
        // Copying the top bits into the empty low ones stretches the range fully: 31 becomes 248 |
        // 7 = 255, where a plain shift would stop at 248, and 0 stays 0.
        rgb[0] = r << 3 | r >> 2;
        rgb[1] = g << 2 | g >> 4;
        rgb[2] = b << 3 | b >> 2;
    }
}

/*
 * Checks block compression of textures from both ends. Texture tests fill pixels, call Compress
 * and then look at the storage kind, the memory size, the version and the pixels read back.
 * Decoder tests pass hand-made blocks straight to BlockCompression.Decode, so a mistake shared by
 * encoder and decoder cannot hide. The last test follows a compressed texture to a device that
 * receives plain RGBA bytes.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class TextureCompressionTests
{
    // 565 end points lose up to 4 levels of red and blue and 2 of green; the palette adds a level of rounding.
    private const int Quantisation = 5;

    /// <summary>
    /// Alpha 255 throughout selects Bc1 and lower alpha selects Bc3. A 4x4 block takes 64 bytes as
    /// RGBA, 8 as Bc1 and 16 as Bc3, hence the ratios 8 and 4. The invisible row shows that colour
    /// is kept even at alpha 0.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte, TextureStorage, int> SolidPictures => new()
    {
        { "opaque orange", 240, 140, 20, 255, TextureStorage.Bc1, 8 },
        { "opaque white", 255, 255, 255, 255, TextureStorage.Bc1, 8 },
        { "opaque black", 0, 0, 0, 255, TextureStorage.Bc1, 8 },
        { "half-transparent teal", 20, 160, 150, 128, TextureStorage.Bc3, 4 },
        { "invisible", 90, 10, 200, 0, TextureStorage.Bc3, 4 },
    };

    [Theory]
    [MemberData(nameof(SolidPictures))]
    public void A_compressed_picture_keeps_its_colour_in_an_eighth_or_a_quarter_of_the_memory(string name, byte r, byte g, byte b, byte a, TextureStorage storage, int ratio)
    {
        var texture = new Texture(64, 32, name);
        texture.Fill(new Colour(r / 255f, g / 255f, b / 255f, a / 255f));
        // Read after Fill, so that the rise checked below comes from Compress alone.
        var version = texture.Version;

        Assert.True(texture.Compress());
        Assert.Equal(storage, texture.Storage);
        // The 8192 bytes of RGBA shrink to 1024 or 2048.
        Assert.Equal(64 * 32 * 4 / ratio, texture.MemoryBytes);
        Assert.True(texture.Version > version);
        // The first and last corners and a pixel inside a block, so that three different blocks
        // are read.
        foreach (var (x, y) in new[] { (0, 0), (63, 31), (17, 9) })
        {
            var p = texture.ReadPixel(x, y);
            Assert.InRange(Math.Abs(p.R * 255 - r), 0, Quantisation);
            Assert.InRange(Math.Abs(p.G * 255 - g), 0, Quantisation);
            Assert.InRange(Math.Abs(p.B * 255 - b), 0, Quantisation);
            // Alpha gets no tolerance: Bc3 stores its alpha end points as whole bytes, so a
            // constant alpha comes back exactly.
            Assert.Equal(a, (byte)MathF.Round(p.A * 255));
        }
    }

    [Fact]
    public void A_photo_like_gradient_stays_close_to_its_pixels()
    {
        var texture = new Texture(32, 32, "gradient");
        var rgba = texture.Rgba;
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
        {
            // No cast wraps: x * 8 ends at 248, the blue term falls to 38 at the last pixel, and
            // alpha runs from 7 to 255. The mixed alpha is what leads to Bc3.
            var i = (y * 32 + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x * 8), (byte)(y * 8), (byte)(255 - x * 4 - y * 3), (byte)(x * 8 + 7));
        }
        // The copy has to be taken before Compress, since Rgba gives decoded pixels afterwards.
        var original = rgba.ToArray();

        Assert.True(texture.Compress());
        Assert.Equal(TextureStorage.Bc3, texture.Storage);
        var decoded = texture.Rgba.ToArray();
        double error = 0;
        for (var i = 0; i < original.Length; i++) error += Math.Abs(original[i] - decoded[i]);
        // Two-way gradients are the hard case for a single axis a block: a few levels a channel on average.
        Assert.InRange(error / original.Length, 0, 5.0);
    }

    [Fact]
    public void Writing_pixels_decompresses_the_texture_for_good()
    {
        var texture = new Texture(8, 8, "writable");
        texture.Fill(new Colour(0, 0, 1));
        Assert.True(texture.Compress());
        var version = texture.Version;

        // Pixels 3 and 4 of this row lie in neighbouring blocks, so the checks below also cover a
        // block that was not written to. Pure blue survives 565 exactly, as 31 of 31 expands to
        // 255, so equality needs no tolerance.
        texture.WritePixel(3, 3, new Colour(1, 0, 0));

        Assert.Equal(TextureStorage.Rgba32, texture.Storage);
        Assert.Equal(8 * 8 * 4, texture.MemoryBytes);
        Assert.True(texture.Blocks.IsEmpty);
        Assert.True(texture.Version > version);
        Assert.Equal(new Colour(1, 0, 0), texture.ReadPixel(3, 3));
        Assert.Equal(new Colour(0, 0, 1), texture.ReadPixel(4, 3));
    }

    /// <summary>
    /// Both sides must be multiples of 4. One bad side is enough to refuse, and Compress then
    /// returns false and leaves the pixels as they were.
    /// </summary>
    [Theory]
    [InlineData(6, 8)]
    [InlineData(8, 3)]
    [InlineData(1, 1)]
    public void Sides_that_do_not_cut_into_blocks_stay_uncompressed(int width, int height)
    {
        var texture = new Texture(width, height);
        Assert.False(texture.Compress());
        Assert.Equal(TextureStorage.Rgba32, texture.Storage);
        Assert.Equal(width * height * 4, texture.MemoryBytes);
    }

    // Blocks built by hand from the published layout: two RGB565 end points, then 2-bit indices of pixels 0 to 15.
    [Fact]
    public void Bc1_blocks_decode_by_the_published_layout_in_both_colour_modes()
    {
        // Four colours (c0 > c1): red, blue, two thirds red, two thirds blue; indices 0,1,2,3 along the first row.
        byte[] fourColours = [0x00, 0xF8, 0x1F, 0x00, 0b11_10_01_00, 0, 0, 0];
        var rgba = new byte[16 * 4];
        // End points are little-endian: 00 F8 is 0xF800, full red, and 1F 00 is full blue. Indices
        // start at the lowest bits, so the byte reads 0, 1, 2, 3 from right to left. Two thirds of
        // 255 is 170 and one third is 85.
        BlockCompression.Decode(fourColours, 4, 4, TextureStorage.Bc1, rgba);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 170, 0, 85, 255, 85, 0, 170, 255 }, rgba[..16]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[16..20]); // row 1 starts with index 0

        // Three colours (c0 <= c1): index 2 is the midpoint, index 3 transparent black.
        byte[] threeColours = [0x1F, 0x00, 0x00, 0xF8, 0b11_10_01_00, 0, 0, 0];
        // The same end points swapped, so c0 is now the smaller value and selects the three-colour
        // mode. The output array is reused, so the transparent pixel must be written as zeros over
        // the old bytes. The midpoint 127.5 is cut to 127.
        BlockCompression.Decode(threeColours, 4, 4, TextureStorage.Bc1, rgba);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255, 127, 0, 127, 255, 0, 0, 0, 0 }, rgba[..16]);
    }

    [Fact]
    public void Bc3_alpha_decodes_by_the_published_layout_in_both_modes()
    {
        // a0 > a1: eight values, 255, 0, then sevenths. Pixels 0..3 take indices 0, 1, 2, 7 (3 bits each, little-endian).
        ulong indices = 0 | 1 << 3 | 2 << 6 | 7 << 9;
        var block = new byte[16];
        (block[0], block[1]) = (255, 0);
        // Spreads the 48 index bits over bytes 2 to 7, lowest byte first: here the value 0x0E88
        // gives 88, 0E and then zeros.
        for (var k = 0; k < 6; k++) block[2 + k] = (byte)(indices >> (8 * k));
        block[8] = block[9] = 0xFF; // white end points for the colour half
        var rgba = new byte[16 * 4];
        BlockCompression.Decode(block, 4, 4, TextureStorage.Bc3, rgba);
        // Every fourth byte is an alpha. Index 2 is 6/7 of 255, cut to 218, and index 7 is 1/7,
        // cut to 36.
        Assert.Equal(new byte[] { 255, 0, 218, 36 }, new[] { rgba[3], rgba[7], rgba[11], rgba[15] });

        // a0 <= a1: six values, then 0 and 255 at indices 6 and 7.
        indices = 6 | 7 << 3 | 2 << 6;
        (block[0], block[1]) = (50, 100);
        for (var k = 0; k < 6; k++) block[2 + k] = (byte)(indices >> (8 * k));
        BlockCompression.Decode(block, 4, 4, TextureStorage.Bc3, rgba);
        // Index 2 is now a step in fifths: (4 * 50 + 100) / 5 = 60.
        Assert.Equal(new byte[] { 0, 255, 60 }, new[] { rgba[3], rgba[7], rgba[11] });
    }

    [Fact]
    public void A_device_without_block_textures_gets_the_decoded_pixels_and_the_texture_stays_compressed()
    {
        var device = new HeadlessTextures();
        var texture = new Texture(8, 4, "halves");
        var rgba = texture.Rgba;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // i / 4 is the pixel number and % 8 its column. The colour changes at column 4, on a
            // block border, so each block is one solid colour and decodes exactly.
            var left = i / 4 % 8 < 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = left ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255);
        }
        // Puts an uncompressed copy on the device first, so the count of 1 below also shows that
        // compressing leaves no second copy behind.
        texture.DeviceHandle(device);
        Assert.True(texture.Compress());

        var handle = texture.DeviceHandle(device);

        Assert.Equal(1, device.Count);
        Assert.Equal(TextureStorage.Bc1, texture.Storage);
        var copy = device.Get(handle);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, copy.Rgba[..4]);
        // The fifth pixel of the first stored row, bytes 16 to 19, is the first green one.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, copy.Rgba[(4 * 4)..(4 * 4 + 4)]);
        Assert.Equal(handle, texture.DeviceHandle(device));
    }
}

/*
 * Checks how picture files become textures and how textures reach a device. TextureFiles.Load and
 * Decode are fed good PNG, JPG and BMP data, and damaged data that must end in an
 * InvalidDataException naming the file. SmallPng, ChunkAt and BmpClaiming build the inputs whose
 * headers claim too much, and the thread's allocation counter shows that the claim was refused
 * early. The device test follows one texture through write, upload, resize and dispose, in that
 * order.
 */
using Quillmere.Engine;
using StbImageWriteSharp;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class TextureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and tests running side
    /// by side cannot delete each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"quillmere-tex-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Tests that write no file have no folder, and Directory.Delete would throw on a missing
        // one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Png_decodes_with_the_first_file_row_at_the_top()
    {
        // Rows top to bottom in the file: red green blue / white black half-transparent yellow.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 0, 128];
        var path = Path.Combine(_folder, "small.png");
        PngWriter.Write(path, rgba, 3, 2);

        var texture = TextureFiles.Load(path);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // ReadPixel counts y from the bottom while Rgba stores the top row first. In this picture
        // of height 2, (0, 1) is therefore the first stored pixel.
        Assert.Equal(new Colour(1, 0, 0), texture.ReadPixel(0, 1));          // top left
        Assert.Equal(new Colour(1, 1, 1), texture.ReadPixel(0, 0));          // bottom left
        Assert.Equal(128 / 255f, texture.ReadPixel(2, 0).A, 4);
        Assert.Equal(rgba, texture.Rgba.ToArray());
    }

    [Fact]
    public void Jpg_decodes_to_nearly_its_colours()
    {
        var rgb = new byte[16 * 16 * 3];
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++)
        {
            var i = (y * 16 + x) * 3;
            // Top half orange, bottom half teal.
            (rgb[i], rgb[i + 1], rgb[i + 2]) = y < 8 ? ((byte)240, (byte)140, (byte)20) : ((byte)20, (byte)160, (byte)150);
        }
        using var file = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, file, 100);

        // Both samples stay rows away from the colour border, where lossy coding could mix the
        // halves. y 12 from the bottom is file row 3, in the orange half, and y 3 is row 12, in
        // the teal half.
        var texture = TextureFiles.Decode(file.ToArray(), "halves.jpg");
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        AssertNear(new Colour(240 / 255f, 140 / 255f, 20 / 255f), texture.ReadPixel(4, 12));
        AssertNear(new Colour(20 / 255f, 160 / 255f, 150 / 255f), texture.ReadPixel(4, 3));
        // JPG carries no alpha, so decoded pixels must come out opaque.
        Assert.Equal(1f, texture.ReadPixel(4, 3).A);
    }

    [Fact]
    public void Data_that_is_no_image_fails_clearly()
    {
        var e = Assert.Throws<InvalidDataException>(() => TextureFiles.Decode([1, 2, 3, 4, 5], "broken.png"));
        Assert.StartsWith("TEXTURE: 'broken.png'", e.Message);
    }

    // A 4x4 picture of the engine's writer, then its chunks changed in place: the sizes a file claims must not be believed.
    private byte[] SmallPng()
    {
        var path = Path.Combine(_folder, "claims.png");
        PngWriter.Write(path, new byte[4 * 4 * 4], 4, 4);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Returns the offset of the chunk's length field, which comes just before its type.
    /// </summary>
    private static int ChunkAt(byte[] png, string type)
    {
        // The walk starts after the 8-byte signature. Each chunk is 12 bytes (length, type and
        // checksum) plus its data, so a 13-byte header chunk at 8 puts the next one at 33. The
        // bound keeps the length and type reads inside the array.
        for (var at = 8; at + 8 <= png.Length; at += 12 + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)))
        {
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type) return at;
        }
        throw new InvalidOperationException("no " + type + " chunk");
    }

    /// <summary>
    /// The claims are 64 MiB and 1 GiB, both far above the 1 MiB the decode may allocate.
    /// </summary>
    [Theory]
    [InlineData("IDAT", 64 << 20)]
    [InlineData("IDAT", 1 << 30)]
    public void A_png_chunk_longer_than_the_file_is_refused_before_anything_is_allocated_for_it(string chunk, int claimed)
    {
        var png = SmallPng();
        // Changes the length field alone; the chunk's type, data and checksum stay as written.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(ChunkAt(png, chunk)), claimed);

        // The counter covers this thread only, so tests on other threads do not disturb it. It
        // sums all allocations, so memory already collected still counts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => TextureFiles.Decode(png, "claims.png"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the decode allocated for the claimed chunk");
        Assert.Contains("'claims.png'", error.Message);
    }

    // An uncompressed 24-bit BMP header claiming the size, followed by a few bytes of pixels.
    private static byte[] BmpClaiming(int width, int height)
    {
        // 54 bytes are the 14-byte file header plus the 40-byte info header. The 16 bytes after
        // them stand for pixels, whatever size is claimed.
        var bmp = new byte[54 + 16];
        "BM"u8.CopyTo(bmp);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        // One colour plane, then 24 bits a pixel.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        return bmp;
    }

    /// <summary>
    /// As RGBA these sizes would take 64 MiB and 32 MiB, against 16 bytes of pixel data in the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096)]
    [InlineData(16384, 512)]
    public void A_picture_claiming_far_more_pixels_than_its_bytes_can_hold_is_refused_before_they_are_allocated(int width, int height)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => TextureFiles.Decode(BmpClaiming(width, height), "claims.bmp"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the decode allocated the claimed pixels");
        Assert.StartsWith("TEXTURE: 'claims.bmp'", error.Message);
    }

    [Fact]
    public void A_small_bmp_still_decodes()
    {
        // A 2x2 picture needs exactly the 16 bytes present: 6 bytes a row padded to 8, twice. This
        // keeps the size check from refusing honest files.
        var bmp = BmpClaiming(2, 2);
        var texture = TextureFiles.Decode(bmp, "small.bmp");
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_png_whose_chunks_run_past_its_end_fails_as_bad_data_not_as_a_seek_error()
    {
        // Found by the fuzz bench: the decoder tried to move before the start of its stream.
        var png = Convert.FromHexString(
            "89504e470d0a1a0a0000000d4948445200000004000000040806000000a9f19e7e00000050494441547801028c8141d52b7fcace7bcc1abe45d3f73c64d366"
            + "08289db50009a75e70c5dc00a9f19e7e000043cf790cc3aa19161c7dc56f1259b7f8c45b21f398c665a7193e885ac5b7ac3cf759c236a97dcdc56fd200cccaa1"
            + "1e6164a656cf00ff0000");
        // Assert.Throws accepts this exact type, so an exception of another kind escaping from the
        // decoder fails the test.
        var error = Assert.Throws<InvalidDataException>(() => TextureFiles.Decode(png, "fuzzed.png"));
        Assert.StartsWith("TEXTURE: 'fuzzed.png'", error.Message);
    }

    [Fact]
    public void Pixel_writes_reach_the_device_copy_on_upload_only()
    {
        var device = new HeadlessTextures();
        var texture = new Texture(2, 2);
        texture.WritePixel(1, 0, new Colour(0, 1, 0));
        var handle = texture.DeviceHandle(device);
        // Asking again without a change gives the same handle and makes no new copy.
        Assert.Equal(handle, texture.DeviceHandle(device));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, device.Get(handle).Rgba[12..16]); // bottom right is the last stored pixel

        texture.WritePixel(1, 0, new Colour(0, 0, 1));
        texture.DeviceHandle(device);
        // Byte 13 is the green of the last pixel. It still holds the first write, so DeviceHandle
        // alone does not pass on new pixels.
        Assert.Equal(255, device.Get(handle).Rgba[13]); // not uploaded yet
        texture.Upload();
        // After Upload the copy is refreshed under the same handle, and byte 14, the blue, shows
        // the second write.
        Assert.Equal(handle, texture.DeviceHandle(device));
        Assert.Equal(255, device.Get(handle).Rgba[14]);

        texture.Resize(4, 4);
        var bigger = texture.DeviceHandle(device);
        Assert.NotEqual(handle, bigger);
        // A new size needs a new device texture, and the old one must be freed or it would leak.
        Assert.False(device.HasTexture(handle));
        texture.Dispose();
        Assert.Equal(0, device.Count);

        Assert.Equal(new[] { new Colour(0, 0, 0, 0) }, new Texture(1, 1).ReadPixels());
        // The texture is 4 wide, so x runs from 0 to 3 and 4 is the first value refused.
        Assert.StartsWith("TEXTURE:", Assert.Throws<ArgumentOutOfRangeException>(() => texture.ReadPixel(4, 0)).Message);
    }

    private static void AssertNear(Colour expected, Colour actual)
    {
        // Takes the largest difference of red, green and blue. The limit of 0.05 is about 12
        // levels of 255, and alpha is left out.
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.05f, $"expected {expected}, got {actual}");
    }
}

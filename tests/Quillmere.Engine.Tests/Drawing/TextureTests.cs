using Quillmere.Engine;
using StbImageWriteSharp;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class TextureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"quillmere-tex-{Guid.NewGuid():N}");

    public void Dispose()
    {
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

        var texture = TextureFiles.Decode(file.ToArray(), "halves.jpg");
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        AssertNear(new Colour(240 / 255f, 140 / 255f, 20 / 255f), texture.ReadPixel(4, 12));
        AssertNear(new Colour(20 / 255f, 160 / 255f, 150 / 255f), texture.ReadPixel(4, 3));
        Assert.Equal(1f, texture.ReadPixel(4, 3).A);
    }

    [Fact]
    public void Data_that_is_no_image_fails_clearly()
    {
        var e = Assert.Throws<InvalidDataException>(() => TextureFiles.Decode([1, 2, 3, 4, 5], "broken.png"));
        Assert.StartsWith("TEXTURE: 'broken.png'", e.Message);
    }

    [Fact]
    public void Pixel_writes_reach_the_device_copy_on_upload_only()
    {
        var device = new HeadlessTextures();
        var texture = new Texture(2, 2);
        texture.WritePixel(1, 0, new Colour(0, 1, 0));
        var handle = texture.DeviceHandle(device);
        Assert.Equal(handle, texture.DeviceHandle(device));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, device.Get(handle).Rgba[12..16]); // bottom right is the last stored pixel

        texture.WritePixel(1, 0, new Colour(0, 0, 1));
        texture.DeviceHandle(device);
        Assert.Equal(255, device.Get(handle).Rgba[13]); // not uploaded yet
        texture.Upload();
        Assert.Equal(handle, texture.DeviceHandle(device));
        Assert.Equal(255, device.Get(handle).Rgba[14]);

        texture.Resize(4, 4);
        var bigger = texture.DeviceHandle(device);
        Assert.NotEqual(handle, bigger);
        Assert.False(device.HasTexture(handle));
        texture.Dispose();
        Assert.Equal(0, device.Count);

        Assert.Equal(new[] { new Colour(0, 0, 0, 0) }, new Texture(1, 1).ReadPixels());
        Assert.StartsWith("TEXTURE:", Assert.Throws<ArgumentOutOfRangeException>(() => texture.ReadPixel(4, 0)).Message);
    }

    private static void AssertNear(Colour expected, Colour actual)
    {
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.05f, $"expected {expected}, got {actual}");
    }
}

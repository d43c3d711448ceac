/*
 * Checks PngWriter and Crc32 by writing files and reading them back with PngTestReader, which has
 * its own CRC and unfiltering code. Besides the pixels, the tests look at what is left in the
 * folder after a success, an overwrite and a failure. All files go to a temporary folder named
 * afresh for each test instance and removed in Dispose.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Headless;

public sealed class PngWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"quillmere-png-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Crc_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(300, 200)]
    public void Written_file_decodes_to_the_same_pixels_in_a_folder_it_creates(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // The seed comes from the size (7 by 3 gives 220), so a failing case repeats with the same
        // bytes.
        new Random(width * 31 + height).NextBytes(pixels);
        var path = Path.Combine(_folder, "nested", "shot.png");

        PngWriter.Write(path, pixels, width, height);

        var image = PngTestReader.Read(path);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(pixels, image.Rgba);
    }

    [Fact]
    public void Overwriting_replaces_the_file_and_leaves_no_temporary_files()
    {
        var path = Path.Combine(_folder, "shot.png");
        PngWriter.Write(path, new byte[4 * 4 * 4], 4, 4);

        // The second image is smaller than the first, so bytes left from the old file would break
        // the decoding.
        PngWriter.Write(path, Enumerable.Repeat((byte)200, 2 * 2 * 4).ToArray(), 2, 2);

        Assert.Equal([path], Directory.GetFiles(_folder));
        var image = PngTestReader.Read(path);
        Assert.Equal((2, 2), (image.Width, image.Height));
        Assert.All(image.Rgba, b => Assert.Equal(200, b));
    }

    [Fact]
    public void Failed_write_leaves_the_old_file_untouched_and_explains_itself()
    {
        var path = Path.Combine(_folder, "shot.png");
        PngWriter.Write(path, new byte[4], 1, 1);
        var before = File.ReadAllBytes(path);
        // The write cannot replace a directory with a file, which forces the failure.
        Directory.CreateDirectory(Path.Combine(_folder, "taken.png")); // a folder where the file should go

        var e = Assert.Throws<IOException>(() => PngWriter.Write(Path.Combine(_folder, "taken.png"), new byte[4], 1, 1));

        Assert.StartsWith("SCREENSHOT: could not write ", e.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        // GetFiles lists no directories, so taken.png is absent here while a leftover temporary
        // file would appear.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }
}

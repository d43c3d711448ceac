using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class AtlasPackerTests
{
    [Theory]
    [InlineData(new[] { 16, 16 }, 0, 32, 32, 16)]
    [InlineData(new[] { 16, 16, 16, 16 }, 0, 64, 32, 32)]
    [InlineData(new[] { 30, 10, 10, 10 }, 1, 64, 64, 64)]
    [InlineData(new[] { 8, 8, 8 }, 4, 64, 32, 32)]
    public void Textures_pack_without_overlap_and_keep_their_pixels(int[] sides, int padding, int maxSize, int width, int height)
    {
        var textures = sides.Select((side, i) => Solid(side, side, (byte)(40 * i + 20))).ToList();
        var packed = TextureAtlasPacker.Pack(textures, padding, maxSize);

        Assert.Equal((width, height), (packed.Atlas.Width, packed.Atlas.Height));
        for (var i = 0; i < textures.Count; i++)
        {
            var area = packed.Pixels[i];
            Assert.Equal((textures[i].Width, textures[i].Height), ((int)area.Width, (int)area.Height));
            Assert.True(area.X >= padding && area.Y >= padding && area.Right <= width - padding && area.Top <= height - padding, $"texture {i} at {area} breaks the padding");
            for (var j = 0; j < i; j++)
            {
                var other = packed.Pixels[j];
                var apart = area.X >= other.Right + 2 * padding || other.X >= area.Right + 2 * padding
                    || area.Y >= other.Top + 2 * padding || other.Y >= area.Top + 2 * padding;
                Assert.True(apart, $"textures {i} and {j} are closer than twice the padding");
            }
            // The corners keep their texture's colour, and the texture coordinates match the pixels.
            Assert.Equal(textures[i].ReadPixel(0, 0), packed.Atlas.ReadPixel((int)area.X, (int)area.Y));
            Assert.Equal(textures[i].ReadPixel(0, 0), packed.Atlas.ReadPixel((int)area.Right - 1, (int)area.Top - 1));
            Assert.Equal(area.X / width, packed.TexCoords[i].X, 5);
            Assert.Equal(area.Height / height, packed.TexCoords[i].Height, 5);
        }
        if (padding > 0) Assert.Equal(0f, packed.Atlas.ReadPixel((int)packed.Pixels[0].X - 1, (int)packed.Pixels[0].Y).A);
    }

    [Theory]
    [InlineData(new[] { 40 }, 0, 32)]
    [InlineData(new[] { 16, 16, 16, 16, 16 }, 0, 32)]
    [InlineData(new[] { 30 }, 2, 32)]
    public void Textures_that_do_not_fit_fail_clearly(int[] sides, int padding, int maxSize)
    {
        var textures = sides.Select(side => Solid(side, side, 1)).ToList();
        var e = Assert.Throws<InvalidOperationException>(() => TextureAtlasPacker.Pack(textures, padding, maxSize));
        Assert.StartsWith("ATLAS:", e.Message);
        Assert.Contains($"{maxSize}x{maxSize}", e.Message);
    }

    private static Texture Solid(int width, int height, byte shade)
    {
        var texture = new Texture(width, height);
        texture.Fill(new Colour(shade / 255f, 1 - shade / 255f, 0.5f));
        texture.WritePixel(width - 1, height - 1, texture.ReadPixel(0, 0));
        return texture;
    }
}

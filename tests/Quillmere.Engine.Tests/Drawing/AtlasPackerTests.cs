/*
 * Checks how textures are packed into an atlas, both when the packer chooses the size and when it
 * must use a given texture. Solid makes textures with distinct colours, so a pixel read from the
 * atlas shows which texture landed there. The tests compare the returned areas with the padding
 * rules, then sample pixels to confirm that the areas match what was copied. Input that cannot fit
 * must throw with a message naming the size.
 */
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
        // The shades are 20, 60, 100 and so on, which keeps textures apart. The byte cast would
        // wrap from the seventh texture on.
        var textures = sides.Select((side, i) => Solid(side, side, (byte)(40 * i + 20))).ToList();
        var packed = TextureAtlasPacker.Pack(textures, padding, maxSize);

        // With padding 4, a texture of 8 takes up 16 x 16. An atlas of 32 x 16 would hold only two
        // of them, so three give 32 x 32.
        Assert.Equal((width, height), (packed.Atlas.Width, packed.Atlas.Height));
        for (var i = 0; i < textures.Count; i++)
        {
            var area = packed.Pixels[i];
            Assert.Equal((textures[i].Width, textures[i].Height), ((int)area.Width, (int)area.Height));
            Assert.True(area.X >= padding && area.Y >= padding && area.Right <= width - padding && area.Top <= height - padding, $"texture {i} at {area} breaks the padding");
            for (var j = 0; j < i; j++)
            {
                var other = packed.Pixels[j];
                // Padding surrounds each texture, so two neighbours have twice the padding between
                // them. A gap on one axis is enough, and j stays below i so that each pair is
                // tested once.
                var apart = area.X >= other.Right + 2 * padding || other.X >= area.Right + 2 * padding
                    || area.Y >= other.Top + 2 * padding || other.Y >= area.Top + 2 * padding;
                Assert.True(apart, $"textures {i} and {j} are closer than twice the padding");
            }
            // The corners keep their texture's colour, and the texture coordinates match the pixels.
            Assert.Equal(textures[i].ReadPixel(0, 0), packed.Atlas.ReadPixel((int)area.X, (int)area.Y));
            // Right and Top lie just past the area, so the last pixel is one less on each axis.
            Assert.Equal(textures[i].ReadPixel(0, 0), packed.Atlas.ReadPixel((int)area.Right - 1, (int)area.Top - 1));
            Assert.Equal(area.X / width, packed.TexCoords[i].X, 5);
            Assert.Equal(area.Height / height, packed.TexCoords[i].Height, 5);
        }
        // The pixel left of the first texture belongs to its padding. With no padding it could be
        // another texture's pixel or lie outside the atlas.
        if (padding > 0) Assert.Equal(0f, packed.Atlas.ReadPixel((int)packed.Pixels[0].X - 1, (int)packed.Pixels[0].Y).A);
    }

    [Theory]
    [InlineData(new[] { 40 }, 0, 32)]
    [InlineData(new[] { 16, 16, 16, 16, 16 }, 0, 32)]
    [InlineData(new[] { 30 }, 2, 32)]
    public void Textures_that_do_not_fit_fail_clearly(int[] sides, int padding, int maxSize)
    {
        // The sets fail for different reasons: 40 is wider than 32, five textures of 16 need 1280
        // of 1024 pixels, and 30 with padding 2 on both sides needs 34.
        var textures = sides.Select(side => Solid(side, side, 1)).ToList();
        var e = Assert.Throws<InvalidOperationException>(() => TextureAtlasPacker.Pack(textures, padding, maxSize));
        Assert.StartsWith("ATLAS:", e.Message);
        Assert.Contains($"{maxSize}x{maxSize}", e.Message);
    }

    [Theory]
    [InlineData(new[] { 100, 200, 50 }, 10, 1024, false)]
    [InlineData(new[] { 900, 900 }, 10, 1024, true)]
    [InlineData(new[] { 600, 600, 600, 600, 600 }, 10, 1024, true)]
    [InlineData(new[] { 64 }, 0, 64, false)]
    public void Textures_packed_into_a_given_atlas_are_scaled_down_alike_only_when_they_do_not_fit(int[] sides, int padding, int side, bool scaled)
    {
        var textures = sides.Select((s, i) => Solid(s, s, (byte)(40 * i + 20))).ToList();
        var atlas = new Texture(side, side, "given");
        // Filled with opaque white first, so that old pixels the packer leaves behind would show
        // in the last check.
        atlas.Fill(Colour.White);
        var packed = TextureAtlasPacker.PackInto(atlas, textures, padding);

        Assert.Same(atlas, packed.Atlas);
        Assert.Equal((side, side), (atlas.Width, atlas.Height));
        var factors = new List<double>();
        for (var i = 0; i < textures.Count; i++)
        {
            var area = packed.Pixels[i];
            // The packed width over the source width: 1 means copied at full size, less means
            // shrunk.
            factors.Add(area.Width / textures[i].Width);
            Assert.True(area.X >= padding && area.Y >= padding && area.Right <= side - padding && area.Top <= side - padding, $"texture {i} at {area} breaks the padding");
            for (var j = 0; j < i; j++)
            {
                var other = packed.Pixels[j];
                Assert.True(area.X >= other.Right + 2 * padding || other.X >= area.Right + 2 * padding
                    || area.Y >= other.Top + 2 * padding || other.Y >= area.Top + 2 * padding, $"textures {i} and {j} are closer than twice the padding");
            }
            // A solid texture stays solid when shrunk: the average of equal pixels.
            Assert.Equal(textures[i].ReadPixel(1, 1), atlas.ReadPixel((int)area.X + (int)area.Width / 2, (int)area.Y + (int)area.Height / 2));
        }
        Assert.Equal(scaled, factors.Any(f => f < 1));
        // Allows for areas being rounded to whole pixels, which moves the factor slightly.
        Assert.True(factors.Max() - factors.Min() < 0.01, "the textures were not scaled alike: " + string.Join(", ", factors));
        // Two textures of 900 with padding 10 can share a row at (1024 - 40) / 1800, about 0.55,
        // and five of 600 fit three to a row at about 0.54, so a factor above 0.5 is possible in
        // both cases.
        if (scaled) Assert.True(factors.Min() > 0.5, "shrunk far more than needed: " + factors.Min());
        // The old pixels are gone: padding and free room are transparent.
        if (padding > 0) Assert.Equal(0f, atlas.ReadPixel(0, 0).A);
    }

    [Fact]
    public void A_given_atlas_that_the_padding_alone_fills_fails_clearly()
    {
        // Padding 10 on both sides takes 20 pixels per texture however small it is shrunk. A side
        // of 64 has room for three such cells, so at most 9 of the 40 textures could be placed.
        var textures = Enumerable.Range(0, 40).Select(_ => Solid(8, 8, 1)).ToList();
        var e = Assert.Throws<InvalidOperationException>(() => TextureAtlasPacker.PackInto(new Texture(64, 64), textures, 10));
        Assert.StartsWith("ATLAS:", e.Message);
        Assert.Contains("64x64", e.Message);
    }

    /// <summary>
    /// Green falls as red rises, so different shades differ in two channels, and full alpha sets
    /// the texture apart from transparent padding.
    /// </summary>
    private static Texture Solid(int width, int height, byte shade)
    {
        var texture = new Texture(width, height);
        texture.Fill(new Colour(shade / 255f, 1 - shade / 255f, 0.5f));
        texture.WritePixel(width - 1, height - 1, texture.ReadPixel(0, 0));
        return texture;
    }
}

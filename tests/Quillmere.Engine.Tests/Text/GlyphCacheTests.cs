/*
 * Checks how the glyph cache turns a codepoint and pixel size into a bitmap and advance, and when
 * it hands back an earlier result. Each test makes its own cache, so counts start from zero. The
 * last test covers loading from paths, where bad files are reported through a callback.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class GlyphCacheTests
{
    [Fact]
    public void Glyphs_are_rasterised_on_first_use_and_then_reused()
    {
        var cache = TestFonts.NewCache();
        Assert.Equal(0, cache.Count);

        var first = cache.Get('中', 20f);
        var again = cache.Get('中', 20f);
        var nearlySame = cache.Get('中', 20.05f);
        var bigger = cache.Get('中', 30f);

        Assert.Same(first, again);
        Assert.Same(first, nearlySame); // sizes within a quarter pixel share a bitmap
        Assert.NotSame(first, bigger);
        Assert.True(bigger.Bitmap.Width > first.Bitmap.Width);
        // Four calls leave two entries: 20 and 20.05 share one, 30 has its own.
        Assert.Equal(2, cache.Count);
    }

    [Theory]
    [InlineData(0x10FFFD)] // private use, in no font
    [InlineData(0xE0100)]  // variation selector supplement, in no font
    public void Character_no_font_has_draws_the_first_fonts_missing_glyph_box(int codepoint)
    {
        var cache = TestFonts.NewCache();

        var glyph = cache.Get(codepoint, 24f);

        Assert.True(glyph.IsMissing);
        Assert.Equal(0, glyph.FontIndex);
        // Glyph index 0 is the font's missing-glyph entry, so the box comes from the first font
        // itself.
        Assert.Equal(0, cache.Fonts[0].GetGlyphIndex(codepoint));
        Assert.Contains(glyph.Bitmap.Coverage, c => c == 255); // the box has ink
        Assert.True(glyph.Advance > 0);
    }

    [Fact]
    public void Advance_scales_with_the_pixel_size()
    {
        var cache = TestFonts.NewCache();
        var font = TestFonts.DejaVu;

        var a = cache.Get('A', 32f);

        // Font units become pixels by size / UnitsPerEm; a match to three decimals rules out
        // advances rounded to whole pixels.
        Assert.Equal(font.GetAdvanceWidth(font.GetGlyphIndex('A')) * 32f / font.UnitsPerEm, a.Advance, 3);
        Assert.Equal(2 * cache.Get('A', 16f).Advance, a.Advance, 3);
    }

    [Fact]
    public void Unreadable_fonts_are_reported_and_left_out_of_the_stack()
    {
        var warnings = new List<string>();
        var missing = Path.Combine(Path.GetTempPath(), $"quillmere-none-{Guid.NewGuid():N}.ttf");

        var cache = GlyphCache.TryLoad([missing, TestFonts.DroidPath], warnings.Add);

        Assert.NotNull(cache);
        Assert.Single(cache.Fonts);
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"TEXT: could not read font '{missing}'", warning);
        // With no readable font the result is null, not an empty cache. This call may add
        // warnings, so it follows the single-warning check.
        Assert.Null(GlyphCache.TryLoad([missing], warnings.Add));
    }
}

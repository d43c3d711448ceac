using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class ShapingTests
{
    private static List<PositionedGlyph> Lay(GlyphCache cache, string text, float size = 16f) =>
        TextLayout.Layout(text, new RectF(0, 0, 1000, 100), size, cache);

    // Pen positions the earlier text stack (its own TrueType reader, no shaping) gave these texts at 16 px with
    // DejaVu Sans and Droid Sans Fallback: where no shaping rule applies, shaping must not move them.
    [Theory]
    [InlineData("中文字体渲染 Hello world 123", "0.000 16.000 32.000 48.000 64.000 80.000 101.086 113.117 122.961 127.406 131.852 146.727 159.812 169.602 176.180 180.625 195.867 206.047 216.227")]
    [InlineData("更新资源 update 1.2", "0.000 16.000 32.000 48.000 69.086 79.227 89.383 99.539 109.344 115.617 130.547 140.727 145.812")]
    public void Plain_chinese_and_latin_are_placed_as_before_where_no_shaping_rule_applies(string text, string pens)
    {
        var cache = TestFonts.NewCache();

        var glyphs = Lay(cache, text);

        Assert.Equal(pens, string.Join(" ", glyphs.Select(g => g.X.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(16.6875f, cache.Ascent(16f), 3); // line metrics as before
        Assert.Equal(20.9375f, cache.LineHeight(16f), 3);
    }

    [Fact]
    public void A_kerned_pair_is_narrower_than_its_advances()
    {
        var cache = TestFonts.NewCache();

        var av = Lay(cache, "AV");

        var nominal = cache.Get('A', 16f).Advance; // 10.945 px, where the earlier stack put the V
        Assert.True(av[1].X < nominal - 0.5f, $"V at {av[1].X}, A's advance {nominal}: not kerned");
        Assert.Equal(Lay(cache, "AX")[1].X, nominal, 3); // a pair the font does not kern keeps the advance
    }

    [Fact]
    public void Arabic_joins_into_contextual_forms_and_a_ligature_and_runs_right_to_left()
    {
        var cache = TestFonts.NewCache();
        const string word = "سلام"; // seen, lam, alef, meem

        var glyphs = Lay(cache, "AB " + word);

        var arabic = glyphs.Where(g => g.Codepoint >= 0x600).ToList();
        // Lam and alef make one ligature; seen and meem take joined forms, not their isolated glyphs.
        Assert.Equal(3, arabic.Count);
        Assert.NotEqual(cache.Resolve(0x633).GlyphIndex, arabic.Single(g => g.Codepoint == 0x633).Glyph.GlyphIndex);
        Assert.NotEqual(cache.Resolve(0x644).GlyphIndex, arabic.Single(g => g.Codepoint == 0x644).Glyph.GlyphIndex);
        // Visual order: the first letter of the word is the rightmost, after the Latin on the left.
        Assert.Equal(new[] { 0x645, 0x644, 0x633 }, arabic.OrderBy(g => g.X).Select(g => g.Codepoint));
        Assert.True(arabic.Min(g => g.X) > glyphs.Single(g => g.Codepoint == 'B').X);
    }

    [Fact]
    public void Devanagari_forms_its_conjunct_from_a_font_the_system_finds()
    {
        var cache = TestFonts.NewCache();
        const string namaste = "नमस्ते"; // na, ma, sa, virama, ta, e: sa and ta join under the virama

        var glyphs = Lay(cache, namaste, 24f);

        Assert.All(glyphs, g => Assert.False(g.Glyph.IsMissing));
        Assert.True(glyphs.Count < namaste.Length, $"{glyphs.Count} glyphs for {namaste.Length} characters: no conjunct");
        Assert.True(glyphs[0].Glyph.FontIndex >= cache.ConfiguredCount);
    }

    [Fact]
    public void A_combining_mark_sits_on_its_base_and_takes_no_room()
    {
        var cache = TestFonts.NewCache();

        var plain = Lay(cache, "xy");
        var marked = Lay(cache, "x\u0301y"); // no precomposed form: the mark is a glyph of its own

        Assert.Equal(3, marked.Count);
        Assert.NotEqual(marked[0].Glyph.GlyphIndex, marked[1].Glyph.GlyphIndex);
        var mark = marked[1]; // the mark joins its base's cluster, so it stands for the x
        Assert.InRange(mark.X, marked[0].X - 2f, marked[0].X + cache.Get('x', 16f).Advance);
        Assert.Equal(plain[1].X, marked.Single(g => g.Codepoint == 'y').X, 2);
    }

    [Fact]
    public void An_emoji_comes_from_the_systems_colour_font_even_where_a_configured_font_has_a_plain_copy()
    {
        var cache = TestFonts.NewCache();
        Assert.True(TestFonts.DejaVu.HasGlyph(0x1F600)); // DejaVu Sans has a black-and-white smiley

        var glyph = Lay(cache, "ok 😀", 32f).Single(g => g.Codepoint == 0x1F600);

        var face = cache.Fonts[glyph.Glyph.FontIndex];
        Assert.True(face.IsColour, face.Path + " is not a colour font");
        Assert.True(glyph.Glyph.FontIndex >= cache.ConfiguredCount);
        var rgba = glyph.Glyph.Bitmap.Rgba!;
        Assert.NotNull(rgba);
        // A yellow face: pixels whose red and green stand well above blue.
        var yellow = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i + 3] > 200 && rgba[i] > 180 && rgba[i + 1] > 120 && rgba[i + 2] < 100) yellow++;
        Assert.True(yellow > 50, $"only {yellow} yellow pixels");
    }

    [Theory]
    [InlineData("👍🏽")]          // a skin tone
    [InlineData("👨‍👩‍👧")]        // a family joined by zero-width joiners
    [InlineData("🇨🇳")]          // a flag of two regional indicators
    [InlineData("❤️")]           // a heart asked for as emoji by its selector
    public void An_emoji_sequence_is_one_colour_glyph(string sequence)
    {
        var cache = TestFonts.NewCache();

        var glyph = Assert.Single(Lay(cache, sequence, 32f));

        Assert.True(glyph.Glyph.Bitmap.IsColour);
        Assert.False(glyph.Glyph.IsMissing);
    }

    [Fact]
    public void A_character_no_configured_font_has_is_found_through_the_system_once_and_kept()
    {
        var cache = TestFonts.NewCache();
        Assert.False(TestFonts.DejaVu.HasGlyph(0xE01) || TestFonts.Droid.HasGlyph(0xE01)); // Thai ko kai

        var face = cache.FaceOf(0xE01);
        var faces = cache.Fonts.Count;

        Assert.True(face >= cache.ConfiguredCount);
        Assert.True(cache.Fonts[face].HasGlyph(0xE01));
        Assert.Equal(face, cache.FaceOf(0xE01));
        Assert.Equal(face, cache.FaceOf(0xE02)); // the next Thai letter: the same font, not a second copy
        Assert.Equal(faces, cache.Fonts.Count);
        Assert.Equal(0, cache.FaceOf('A')); // configured fonts come first
        var thai = Lay(cache, "ภาษาไทย");
        Assert.All(thai, g => Assert.False(g.Glyph.IsMissing));
        Assert.All(thai, g => Assert.True(g.Glyph.Bitmap.Width > 0 || g.Codepoint is 0xE31 or >= 0xE34 and <= 0xE3A or >= 0xE47));
    }

    [Fact]
    public void Without_system_fallback_a_character_no_font_has_draws_the_missing_glyph_box()
    {
        var cache = new GlyphCache([TestFonts.DejaVu, TestFonts.Droid], systemFallback: false);

        var glyph = Lay(cache, "ก").Single();

        Assert.True(glyph.Glyph.IsMissing);
        Assert.Equal(0, glyph.Glyph.FontIndex);
    }

    [Theory]
    [InlineData("更新 AV Wave 1.2 سلام ภาษา 😀")]
    [InlineData("one\ntwo AVAV\n\n三")]
    public void A_text_laid_out_from_the_caches_matches_one_shaped_afresh_at_every_size(string text)
    {
        var warm = TestFonts.NewCache();
        var rect = new RectF(0, 0, 120, 1000);
        foreach (var size in new[] { 16f, 24f, 16f, 11.5f })
        {
            var fresh = TextLayout.Layout(text, rect, size, TestFonts.NewCache());
            var again = TextLayout.Layout(text, rect, size, warm);
            Assert.Equal(fresh.Select(g => (g.Codepoint, g.Glyph.GlyphIndex, g.Line, MathF.Round(g.X, 3), MathF.Round(g.Baseline, 3))),
                again.Select(g => (g.Codepoint, g.Glyph.GlyphIndex, g.Line, MathF.Round(g.X, 3), MathF.Round(g.Baseline, 3))));
        }
        // In bold the same text is a paragraph of its own, not the regular one again.
        var into = new List<PositionedGlyph>();
        warm.Shaper.Layout(text, [new TextStyleRun(0, text.Length, 16f, Bold: true)], rect, 16f, 1f, into);
        Assert.NotEqual(TextLayout.Layout(text, rect, 16f, warm).Select(g => g.Glyph.FontIndex), into.Select(g => g.Glyph.FontIndex));
    }

    [Fact]
    public void A_text_seen_once_leaves_no_shaped_run_behind_and_one_seen_twice_is_kept()
    {
        var cache = TestFonts.NewCache();
        var rect = new RectF(0, 0, 1000, 100);

        TextLayout.Layout("新的聊天 line 1", rect, 16f, cache);
        var afterOnce = cache.Shaper.CachedRuns;
        TextLayout.Layout("新的聊天 line 1", rect, 16f, cache);

        Assert.Equal(0, afterOnce);
        Assert.True(cache.Shaper.CachedRuns >= 2, $"{cache.Shaper.CachedRuns} runs kept"); // the Chinese and the Latin run
    }

    [Fact]
    public void Ever_changing_score_texts_each_seen_twice_keep_the_caches_within_their_bounds()
    {
        var cache = TestFonts.NewCache();
        var shaper = cache.Shaper;
        var into = new List<PositionedGlyph>();
        var rect = new RectF(0, 0, 1000, 100);

        // More distinct texts than the run cache holds, each kept on its second sighting, as a score counting up is.
        for (var n = 0; n < 40_000; n++)
        {
            var text = "分数 " + n;
            shaper.Layout(text, [], rect, 16f, 1f, into);
            shaper.Layout(text, [], rect, 16f, 1f, into);
            Assert.InRange(shaper.CachedRuns, 0, TextShaper.MaxCachedRuns);
            Assert.InRange(shaper.CachedParagraphGlyphs, 0, TextShaper.MaxCachedParagraphGlyphs);
        }
        Assert.True(shaper.CachedRuns > 0 && shaper.CachedParagraphs > 0, $"{shaper.CachedRuns} runs, {shaper.CachedParagraphs} paragraphs kept");
        // What was laid out from the caches after they started over is still whole.
        Assert.Equal(TextLayout.Layout("分数 39999", rect, 16f, TestFonts.NewCache()).Count, into.Count);
    }

    [Fact]
    public void Bold_and_italic_runs_use_the_familys_faces_and_bold_is_wider()
    {
        var cache = TestFonts.NewCache();
        var into = new List<PositionedGlyph>();
        var rect = new RectF(0, 0, 1000, 100);

        cache.Shaper.Layout("Wide Wide", [new TextStyleRun(0, 4, 16f), new TextStyleRun(4, 5, 16f, Bold: true)], rect, 16f, 1f, into);

        var regular = into.Where(g => g.Span == 0).ToList();
        var bold = into.Where(g => g.Span == 1).ToList();
        Assert.Equal(4, regular.Count);
        Assert.Equal(4, bold.Count);
        Assert.NotEqual(regular[0].Glyph.FontIndex, bold[0].Glyph.FontIndex);
        Assert.True(bold[^1].X - bold[0].X > regular[^1].X - regular[0].X);
    }
}

using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class LineBreakingTests
{
    [Theory]
    [InlineData('中', '文', true)]    // between ideographs
    [InlineData('a', 'b', false)]     // inside a Latin word
    [InlineData(' ', 'b', true)]      // after a space
    [InlineData('a', ' ', false)]     // never before a space: spaces hang
    [InlineData('中', '。', false)]   // never before closing punctuation
    [InlineData('中', '！', false)]
    [InlineData('中', ')', false)]
    [InlineData('「', '中', false)]   // never after opening punctuation
    [InlineData('（', '中', false)]
    [InlineData('。', '中', true)]    // after closing punctuation
    [InlineData('中', 'a', true)]     // from CJK to Latin and back
    [InlineData('a', '中', true)]
    [InlineData('1', '.', false)]
    [InlineData(0xE01, 0xE02, false)] // Thai: no spaces, no breaks but where a word does not fit
    public void Breaks_follow_the_rules_for_cjk_and_latin(int prev, int cur, bool may) =>
        Assert.Equal(may, LineBreaking.MayBreakBetween(prev, cur, zeroWidthSpaceBefore: false));

    [Theory]
    [InlineData(0x1F600, 0x1F600, true)] // between emoji, as between ideographs
    [InlineData(0x1F44D, 0x1F3FD, false)] // not before a skin tone
    [InlineData(0x200D, 0x1F466, false)]  // not after a joiner
    [InlineData('a', 0xFE0F, false)]      // not before a variation selector
    public void Emoji_sequences_stay_whole(int prev, int cur, bool may) =>
        Assert.Equal(may, LineBreaking.MayBreakBetween(prev, cur, zeroWidthSpaceBefore: false));

    [Fact]
    public void A_zero_width_space_allows_a_break_inside_a_word() =>
        Assert.True(LineBreaking.MayBreakBetween('a', 'b', zeroWidthSpaceBefore: true));

    [Fact]
    public void Emoji_wrap_one_by_one_and_a_thai_phrase_only_where_it_does_not_fit()
    {
        var cache = TestFonts.NewCache();
        var glyphs = new List<PositionedGlyph>();

        var lines = TextLayout.Layout("😀😁😂😃😄😅", new RectF(0, 0, 70, 400), 20f, cache, glyphs);

        Assert.True(lines >= 2, $"{lines} lines");
        Assert.Equal(6, glyphs.Count);
        Assert.All(glyphs, g => Assert.True(g.X + 1 < 70, "an emoji past the edge"));
        Assert.All(glyphs, g => Assert.True(g.Glyph.Bitmap.IsColour));

        var phrase = TextLayout.Layout("ภาษาไทย", new RectF(0, 0, 1000, 400), 16f, cache);
        var width = phrase.Max(g => g.X + g.Glyph.Advance);
        var thai = TextLayout.Layout("ภาษาไทย ภาษาไทย", new RectF(0, 0, width * 1.5f, 400), 16f, cache, glyphs);
        Assert.Equal(2, thai); // broken at the space only
        Assert.Equal(phrase.Count, glyphs.Count(g => g.Line == 0));
    }
}

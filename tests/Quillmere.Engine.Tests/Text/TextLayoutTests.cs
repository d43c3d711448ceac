/*
 * Checks how TextLayout.Layout wraps text into positioned glyphs, using real system fonts. Every
 * test makes its own GlyphCache and has Layout fill a glyph list; where the exact break matters,
 * the rectangle is sized from measured advances or line heights. LineTexts turns the filled list
 * back into one string per line, so that expectations can be written as plain text, and
 * AssertInsideHorizontally compares glyph edges with the rectangle. The line count that Layout
 * returns sizes the array LineTexts builds.
 */
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class TextLayoutTests
{
    private const string Latin = "The quick brown fox jumps over the lazy dog while the debug overlay keeps updating";
    private const string Chinese = "中文字体渲染测试自动换行没有空格也可以正常显示";

    [Fact]
    public void Latin_text_wraps_between_words_inside_a_narrow_rectangle()
    {
        var cache = TestFonts.NewCache();
        var rect = new RectF(10, 20, 120, 400);
        var glyphs = new List<PositionedGlyph>();

        var lines = TextLayout.Layout(Latin, rect, 16f, cache, glyphs);

        Assert.True(lines >= 4, $"expected several lines, got {lines}");
        AssertInsideHorizontally(glyphs, rect);
        var texts = LineTexts(glyphs, lines);
        // Splitting the rebuilt lines at spaces must give back the original word list in order; a
        // word cut by a wrap would show up as two entries.
        Assert.Equal(Latin.Split(' '), texts.SelectMany(t => t.Split(' ')));
        Assert.All(texts, t => Assert.False(t.StartsWith(' ') || t.EndsWith(' '), $"'{t}' keeps a space at its edge"));
    }

    [Fact]
    public void Chinese_without_spaces_wraps_between_characters()
    {
        var cache = TestFonts.NewCache();
        var charWidth = cache.Get('中', 20f).Advance;
        // Five advances fit and a sixth does not, with half an advance to spare so that float
        // rounding cannot change the count.
        var rect = new RectF(0, 0, charWidth * 5.5f, 400);
        var glyphs = new List<PositionedGlyph>();

        var lines = TextLayout.Layout(Chinese, rect, 20f, cache, glyphs);

        AssertInsideHorizontally(glyphs, rect);
        var texts = LineTexts(glyphs, lines);
        Assert.Equal(Chinese, string.Concat(texts));
        // The 23 characters make four full lines of five and a last line of three, which the range
        // leaves out.
        Assert.All(texts[..^1], t => Assert.Equal(5, t.Length)); // full lines hold as many characters as fit
    }

    [Theory]
    [InlineData("中文字体，渲染", "中文字体，", "渲染")] // the comma may not start a line, but can end one
    [InlineData("中文字体渲，染", "中文字体", "渲，染")] // so the character before it moves down with it
    [InlineData("中文字体「渲染」", "中文字体", "「渲染」")] // an opening bracket may not end a line
    [InlineData("中文字体渲「染」", "中文字体渲", "「染」")] // but may start one
    [InlineData("中文字体“渲染”", "中文字体", "“渲染”")] // nor may an opening quote, even a narrow one
    public void Closing_punctuation_never_starts_a_line_and_opening_never_ends_one(string text, string firstLine, string secondLine)
    {
        var cache = TestFonts.NewCache();
        // Exactly five full-width characters fit, so in the second row the comma would be sixth
        // and start a line, and one character has to move down with it.
        var rect = new RectF(0, 0, cache.Get('中', 20f).Advance * 5, 400);
        var glyphs = new List<PositionedGlyph>();

        var lines = TextLayout.Layout(text, rect, 20f, cache, glyphs);

        Assert.Equal([firstLine, secondLine], LineTexts(glyphs, lines));
    }

    [Fact]
    public void Mixed_text_breaks_at_spaces_and_around_chinese_and_splits_an_overlong_word()
    {
        var cache = TestFonts.NewCache();
        var rect = new RectF(0, 0, 90, 400);
        var glyphs = new List<PositionedGlyph>();

        var lines = TextLayout.Layout("更新资源 update 1.2 Supercalifragilistic", rect, 16f, cache, glyphs);

        AssertInsideHorizontally(glyphs, rect);
        var texts = LineTexts(glyphs, lines);
        // Spaces are dropped before comparing because a space at a wrap is not rebuilt, while the
        // other characters must survive in order.
        Assert.Equal("更新资源update1.2Supercalifragilistic", string.Concat(texts).Replace(" ", ""));
        Assert.Contains(texts, t => t.StartsWith("Supercal") && !t.Contains(' ')); // the long word starts its own line
        // The length check is needed because All is true for an empty string, so a blank line
        // would otherwise count as the continuation.
        Assert.True(texts.Count(t => t.Length > 0 && t.All(char.IsAsciiLetterLower)) >= 1, "the long word continues on a line of its own");
    }

    [Fact]
    public void Zero_width_characters_take_no_room_and_a_zero_width_space_allows_a_break()
    {
        var cache = TestFonts.NewCache();
        var glyphs = new List<PositionedGlyph>();
        // Two five-letter words need ten advances, so a break is forced; one made purely by width
        // would leave eight letters on the first line.
        var width = cache.Get('W', 16f).Advance * 8.5f;

        var lines = TextLayout.Layout("\uFEFFWWWWW\u200BWWWWW\u200D\u2060", new RectF(0, 0, width, 400), 16f, cache, glyphs);

        Assert.Equal(["WWWWW", "WWWWW"], LineTexts(glyphs, lines)); // broken at the zero-width space, not mid-word
        Assert.All(glyphs, g => Assert.Equal('W', g.Codepoint));
    }

    [Fact]
    public void Newline_forces_a_break_and_lines_below_the_rectangle_are_left_out()
    {
        var cache = TestFonts.NewCache();
        var lineHeight = cache.LineHeight(16f);
        // Room for two and a half lines: the third would cross the bottom edge, so it and the
        // fourth are dropped from both the count and the glyphs.
        var rect = new RectF(5, 5, 500, lineHeight * 2.5f);
        var glyphs = new List<PositionedGlyph>();

        var lines = TextLayout.Layout("one\ntwo\nthree\nfour", rect, 16f, cache, glyphs);

        Assert.Equal(2, lines);
        Assert.Equal(["one", "two"], LineTexts(glyphs, lines));
        // Y grows downwards here, so baseline plus descent is the lowest edge of a line.
        Assert.All(glyphs, g => Assert.True(g.Baseline + cache.Descent(16f) <= rect.Bottom));
        // Line numbers start at zero, so this measures from the first baseline to the second, to
        // three decimals.
        Assert.Equal(lineHeight, glyphs.First(g => g.Line == 1).Baseline - glyphs[0].Baseline, 3);
    }

    [Fact]
    public void Rectangle_lower_than_one_line_shows_nothing_and_the_buffer_is_reused()
    {
        var cache = TestFonts.NewCache();
        var glyphs = new List<PositionedGlyph>();
        // Puts glyphs in the list first, so that the empty list at the end shows that Layout
        // clears old content even when no line fits.
        TextLayout.Layout("filled before", new RectF(0, 0, 500, 100), 16f, cache, glyphs);
        Assert.NotEmpty(glyphs);

        var lines = TextLayout.Layout("hidden", new RectF(0, 0, 500, cache.LineHeight(16f) * 0.5f), 16f, cache, glyphs);

        Assert.Equal(0, lines);
        Assert.Empty(glyphs);
    }

    private static void AssertInsideHorizontally(List<PositionedGlyph> glyphs, RectF rect)
    {
        Assert.NotEmpty(glyphs);
        // The 0.01 allows for float error that builds up as advances are added along a line.
        Assert.All(glyphs, g => Assert.True(g.X >= rect.X && g.X + g.Glyph.Advance <= rect.Right + 0.01f,
            $"'{char.ConvertFromUtf32(g.Codepoint)}' at {g.X} + {g.Glyph.Advance} leaves {rect.X}..{rect.Right}"));
    }

    // The characters of each line, with a space wherever the pen jumps by more than the glyph advance.
    private static string[] LineTexts(List<PositionedGlyph> glyphs, int lines)
    {
        var texts = new string[lines];
        for (var line = 0; line < lines; line++)
        {
            var sb = new StringBuilder();
            PositionedGlyph? previous = null;
            // Takes glyphs in list order, so they must run left to right within a line; a line
            // without glyphs becomes an empty string.
            foreach (var g in glyphs.Where(g => g.Line == line))
            {
                // The half pixel keeps rounding from reading as a gap. No gap is seen before the
                // first glyph of a line, but a space glyph in the list is appended as itself,
                // which is how a space kept at an edge would be caught.
                if (previous is { } p && g.X > p.X + p.Glyph.Advance + 0.5f) sb.Append(' ');
                sb.Append(char.ConvertFromUtf32(g.Codepoint));
                previous = g;
            }
            texts[line] = sb.ToString();
        }
        return texts;
    }
}

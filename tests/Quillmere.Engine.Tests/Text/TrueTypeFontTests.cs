/*
 * Checks font parsing against real font files: character lookup through the font stack, glyph
 * outlines, the two cmap formats, and the errors for damaged input. The damage tests alter bytes
 * in memory or write a shortened temporary copy, then expect InvalidDataException with a message
 * that names the font. FindTable reads the table directory directly from the bytes, independently
 * of the parser under test. HideFormat12 uses it to leave only the format 4 map usable, and the
 * scrambling test uses it to confine its damage to glyph data.
 */
using System.Buffers.Binary;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class TrueTypeFontTests
{
    [Theory]
    [InlineData('A', 0)] // DejaVu has Latin; the CJK fallback does not map ASCII letters at all
    [InlineData('é', 0)]
    [InlineData('中', 1)] // only the fallback has CJK
    [InlineData('资', 1)]
    public void Stack_takes_each_character_from_the_first_font_that_has_it(int codepoint, int expectedFont)
    {
        var cache = TestFonts.NewCache();

        var (font, glyph) = cache.Resolve(codepoint);

        Assert.Equal(expectedFont, font);
        // Glyph 0 is the font's missing-glyph entry, so it would mean that the character was not
        // found.
        Assert.NotEqual(0, glyph);
        Assert.Equal(glyph, cache.Fonts[font].GetGlyphIndex(codepoint));
        // Proves that the stack order decides: fonts before the chosen one must lack the
        // character. For font 0 the loop does not run.
        for (var earlier = 0; earlier < font; earlier++)
            Assert.False(cache.Fonts[earlier].HasGlyph(codepoint));
    }

    [Fact]
    public void Simple_glyph_outline_has_its_contours_and_sits_on_the_baseline()
    {
        var font = TestFonts.DejaVu;
        var outline = new GlyphOutline();

        font.GetOutline(font.GetGlyphIndex('A'), outline);

        Assert.Equal(2, outline.ContourCount); // the outer triangle and the counter
        var (_, yMin, _, yMax) = outline.Bounds();
        Assert.Equal(0, yMin);
        // Outline coordinates are in font units, so dividing by the units per em makes the range
        // independent of the font's scale.
        Assert.InRange(yMax / font.UnitsPerEm, 0.6f, 0.8f); // cap height
    }

    [Fact]
    public void Composite_glyph_combines_its_base_letter_and_accent()
    {
        var font = TestFonts.DejaVu;
        var plain = new GlyphOutline();
        var accented = new GlyphOutline();

        font.GetOutline(font.GetGlyphIndex('e'), plain);
        font.GetOutline(font.GetGlyphIndex('é'), accented);

        Assert.Equal(plain.ContourCount + 1, accented.ContourCount);
        var e = plain.Bounds();
        var eAcute = accented.Bounds();
        Assert.Equal(e.YMin, eAcute.YMin);
        Assert.True(eAcute.YMax > e.YMax + font.UnitsPerEm * 0.15f, "the accent sits above the letter");
        // The base letter comes first and is placed without offset.
        for (var i = 0; i < plain.PointCount; i++)
        {
            // Compares only the first PointCount points; the accent's points follow them in the
            // composite outline.
            Assert.Equal(plain.X(i), accented.X(i));
            Assert.Equal(plain.Y(i), accented.Y(i));
        }
    }

    [Theory]
    [InlineData(TestFonts.DejaVuPath)]
    [InlineData(TestFonts.DroidPath)]
    public void Format_4_map_gives_the_same_glyphs_as_the_format_12_map(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var full = new TrueTypeFont(bytes, path);
        // HideFormat12 works on a copy, so the first font still reads the unaltered bytes.
        var bmpOnly = new TrueTypeFont(HideFormat12(bytes), path);

        // Covers the whole range format 4 can map; code points above 0xFFFF exist only in the
        // format 12 table.
        for (var cp = 0; cp <= 0xFFFF; cp++)
            Assert.True(full.GetGlyphIndex(cp) == bmpOnly.GetGlyphIndex(cp), $"U+{cp:X4}");
        // Without this, two maps that both returned 0 everywhere would pass the loop. Droid is
        // probed with a Chinese character because it has no ASCII letters.
        Assert.NotEqual(0, bmpOnly.GetGlyphIndex(path == TestFonts.DroidPath ? '中' : 'A'));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(60)]
    [InlineData(300)]
    [InlineData(5000)]
    [InlineData(-1)] // one byte short
    [InlineData(-40000)]
    public void Truncated_file_is_refused_with_a_message_naming_it(int keep)
    {
        var bytes = File.ReadAllBytes(TestFonts.DejaVuPath);
        // A negative value counts back from the end: -1 keeps all but the last byte, while 300
        // keeps just the first 300.
        var length = keep >= 0 ? keep : bytes.Length + keep;
        // The random name keeps rows and parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"quillmere-cut-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, bytes[..length]);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(path));

            Assert.StartsWith($"TEXT: font '{path}' is damaged: ", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void File_that_is_not_a_font_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFont("hello, this is not a font"u8.ToArray(), "notes.ttf"));

        Assert.Contains("TEXT: font 'notes.ttf' is damaged: unknown file signature", e.Message);
    }

    [Theory]
    [InlineData(TestFonts.DejaVuPath, 1)]
    [InlineData(TestFonts.DejaVuPath, 2)]
    [InlineData(TestFonts.DroidPath, 3)]
    public void Scrambled_glyph_data_gives_the_damaged_error_or_an_outline_never_a_crash(string path, int seed)
    {
        var bytes = File.ReadAllBytes(path);
        var (glyfStart, glyfLength) = FindTable(bytes, "glyf");
        // A fixed seed damages the same bytes on every run, so a failure can be repeated.
        var random = new Random(seed);
        // Writes one random byte per 50 bytes of the table, at most 2% of it, since positions can
        // repeat and a byte can receive its old value.
        for (var i = 0; i < glyfLength / 50; i++) bytes[glyfStart + random.Next(glyfLength)] = (byte)random.Next(256);
        // Built outside the try: the other tables are intact, so construction must succeed and
        // damage may surface only when an outline is read.
        var font = new TrueTypeFont(bytes, path);
        var outline = new GlyphOutline();
        var damaged = 0;

        for (var glyph = 0; glyph < font.GlyphCount; glyph++)
        {
            try
            {
                // Any other exception type escapes the catch and fails the test. The same outline
                // object is passed again after a failure.
                font.GetOutline(glyph, outline);
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith($"TEXT: font '{path}' is damaged: ", e.Message);
                damaged++;
            }
        }

        Assert.True(damaged > 0, "scrambling this much data damages some glyphs");
    }

    // Renames the platform of the full-Unicode cmap subtables so only the BMP format 4 table remains usable.
    private static byte[] HideFormat12(byte[] original)
    {
        var bytes = (byte[])original.Clone();
        var (cmap, _) = FindTable(bytes, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(cmap + 2));
        for (var i = 0; i < count; i++)
        {
            // The cmap header is four bytes, followed by eight-byte records of platform, encoding
            // and a 32-bit offset counted from the start of cmap.
            var rec = cmap + 4 + i * 8;
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 4));
            // A subtable begins with its format number.
            if (BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(sub)) == 12)
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(rec), 2); // platform 2 is deprecated ISO, not Unicode
        }
        return bytes;
    }

    private static (int Offset, int Length) FindTable(byte[] bytes, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: tag,
            // checksum, offset, length. The third record is therefore at 44, with its offset at 52
            // and its length at 56.
            var rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(bytes, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException($"test font has no '{tag}' table");
    }
}

using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Places the glyphs of a string inside a rectangle: lines break at spaces for Latin text and between any two
/// CJK characters, "\n" forces a break, a word wider than the rectangle breaks between letters, and lines that
/// would end below the rectangle are left out. Closing punctuation never starts a line, opening brackets never end one.
/// </summary>
public static class TextLayout
{
    private const int TabSpaces = 4;

    // Closing punctuation that must not start a line, so a wrap never leaves it alone at a line start.
    private const string NoBreakBeforeChars = "、。，．：；？！）」』】〕〉》〗〙〟｝］｠ー・々〜～…‥’”ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!),.:;?]}";

    // Opening brackets and quotes that must not end a line, so a wrap never parts them from what they open.
    private const string NoBreakAfterChars = "（「『【〔〈《〖〘〝｛［｟‘“([{";

    /// <summary>
    /// Lays the text out into a caller-owned list (cleared first, reused so no list is allocated per call).
    /// Returns the number of lines that were placed.
    /// </summary>
    public static int Layout(ReadOnlySpan<char> text, RectF rect, float pixelSize, GlyphCache glyphs, List<PositionedGlyph> into)
    {
        into.Clear();
        var lineHeight = glyphs.LineHeight(pixelSize);
        var descent = glyphs.Descent(pixelSize);
        var bottom = rect.Bottom + 0.01f; // a line that ends exactly on the edge still fits
        var baseline = rect.Y + glyphs.Ascent(pixelSize);
        if (baseline + descent > bottom) return 0;

        var line = 0;
        var lineStart = 0;
        var penX = 0f;
        int breakAt = -1, prevBreakAt = -1; // index into the list where the next line would start
        float breakX = 0, prevBreakX = 0;   // pen x at that break
        var previous = 0;                   // the last codepoint placed or spaced, for the no-break-after rule

        var i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            i += Math.Max(1, used);
            var cp = rune.Value;

            if (cp == '\n')
            {
                if (!NextLine(into, into.Count, penX)) return line + 1;
                continue;
            }
            if (cp == ' ' || cp == '\t' || cp == 0x3000)
            {
                penX += cp == '\t' ? TabSpaces * glyphs.Get(' ', pixelSize).Advance : glyphs.Get(cp, pixelSize).Advance;
                SetBreak(into.Count, penX);
                previous = cp;
                continue; // spaces never wrap by themselves: trailing spaces hang past the right edge
            }
            if (cp == 0x200B)
            {
                SetBreak(into.Count, penX); // a zero-width space only marks where a line may break
                continue;
            }
            // Controls and zero-width marks take no room; a font without them would draw a missing-glyph box.
            if (cp < 0x20 || cp == 0x7F || cp is >= 0x200C and <= 0x200F || cp == 0x2060 || cp == 0xFEFF) continue;

            var glyph = glyphs.Get(cp, pixelSize);
            var wide = IsWide(cp);
            if (NoBreakBefore(cp))
            {
                if (breakAt == into.Count) (breakAt, breakX) = (prevBreakAt, prevBreakX);
            }
            else if (wide && !NoBreakAfter(previous))
            {
                SetBreak(into.Count, penX);
            }

            if (penX > 0 && penX + glyph.Advance > rect.Width)
            {
                if (breakAt > lineStart || (breakAt == lineStart && breakX > 0))
                {
                    if (!NextLine(into, breakAt, breakX)) return line + 1;
                }
                else if (!NextLine(into, into.Count, penX))
                {
                    return line + 1;
                }
            }

            into.Add(new PositionedGlyph(cp, glyph, rect.X + penX, baseline, line));
            penX += glyph.Advance;
            previous = cp;
            if (wide && !NoBreakAfter(cp)) SetBreak(into.Count, penX);
        }
        return line + 1;

        void SetBreak(int at, float x)
        {
            if (at == breakAt) { breakX = x; return; }
            (prevBreakAt, prevBreakX) = (breakAt, breakX);
            (breakAt, breakX) = (at, x);
        }

        // Starts the next line, carrying the glyphs from index 'from' over to it, moved left by 'shift'.
        // False when the line falls below the rectangle; the carried glyphs are dropped then.
        bool NextLine(List<PositionedGlyph> list, int from, float shift)
        {
            baseline += lineHeight;
            if (baseline + descent > bottom)
            {
                list.RemoveRange(from, list.Count - from);
                return false;
            }
            line++;
            for (var j = from; j < list.Count; j++)
                list[j] = list[j] with { X = list[j].X - shift, Baseline = baseline, Line = line };
            lineStart = from;
            penX -= shift;
            breakAt = prevBreakAt = -1;
            return true;
        }
    }

    /// <summary>Lays the text out into a new list; use the overload with a list in per-frame code.</summary>
    public static List<PositionedGlyph> Layout(string text, RectF rect, float pixelSize, GlyphCache glyphs)
    {
        var list = new List<PositionedGlyph>(text.Length);
        Layout(text, rect, pixelSize, glyphs, list);
        return list;
    }

    /// <summary>True for CJK and other wide characters, between which a line may break without a space.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F      // Hangul Jamo leading consonants
            or >= 0x2E80 and <= 0x303E     // CJK radicals, Kangxi, ideographic description, CJK punctuation
            or >= 0x3041 and <= 0x33FF     // kana, bopomofo, Hangul compatibility, CJK strokes and compatibility
            or >= 0x3400 and <= 0x4DBF     // CJK extension A
            or >= 0x4E00 and <= 0x9FFF     // CJK unified ideographs
            or >= 0xA000 and <= 0xA4CF     // Yi
            or >= 0xA960 and <= 0xA97F     // Hangul Jamo extended-A leading consonants
            or >= 0xAC00 and <= 0xD7A3     // Hangul syllables
            or >= 0xF900 and <= 0xFAFF     // CJK compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F     // CJK compatibility forms
            or >= 0xFF00 and <= 0xFF60     // fullwidth forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;  // supplementary ideographic planes

    private static bool NoBreakBefore(int cp) => cp <= 0xFFFF && NoBreakBeforeChars.Contains((char)cp);

    private static bool NoBreakAfter(int cp) => cp is > 0 and <= 0xFFFF && NoBreakAfterChars.Contains((char)cp);
}

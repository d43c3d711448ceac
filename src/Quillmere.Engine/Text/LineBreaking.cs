namespace Quillmere.Engine;

/// <summary>
/// Where a line may break, after the Unicode line-breaking rules as far as games' texts need them: after spaces, between
/// ideographs (and emoji), never before closing punctuation, never after opening punctuation, never inside a cluster.
/// Scripts written without spaces between words (Thai) break only where a word does not fit.
/// </summary>
public static class LineBreaking
{
    // Closing punctuation that must not start a line, so a wrap never leaves it alone at a line start.
    private const string NoBreakBeforeChars = "、。，．：；？！）」』】〕〉》〗〙〟｝］｠ー・々〜～…‥’”ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!),.:;?]}";

    // Opening brackets and quotes that must not end a line, so a wrap never parts them from what they open.
    private const string NoBreakAfterChars = "（「『【〔〈《〖〘〝｛［｟‘“([{";

    /// <summary>True for characters that take room but hang past the line's end instead of wrapping: spaces and tabs.</summary>
    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>True for characters drawn as nothing (zero-width spaces and joiners, variation selectors, the byte-order mark).</summary>
    public static bool IsInvisible(int cp) =>
        cp is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x2064 or 0xFEFF or 0x00AD or >= 0xFE00 and <= 0xFE0F or >= 0xE0000 and <= 0xE01EF;

    /// <summary>True for characters that always join the character before: joiners, selectors, emoji modifiers, keycaps.</summary>
    public static bool JoinsPrevious(int cp) =>
        cp is 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0x1F3FB and <= 0x1F3FF or 0x20E3 or >= 0xE0020 and <= 0xE007F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>
    /// True when a line may break between prev and cur; zeroWidthSpaceBefore tells that a zero-width space stands
    /// right before cur. Characters that join the one before never start a line.
    /// </summary>
    public static bool MayBreakBetween(int prev, int cur, bool zeroWidthSpaceBefore)
    {
        if (IsSpace(cur) || JoinsPrevious(cur) || prev == 0x200D) return false;
        if (zeroWidthSpaceBefore) return true;
        if (NoBreakBefore(cur)) return false;
        if (IsSpace(prev)) return true;
        if (NoBreakAfter(prev)) return false;
        return IsIdeographic(cur) || IsIdeographic(prev);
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

    /// <summary>True for characters shown as emoji by default (faces, people, animals, food, travel, flags...).</summary>
    public static bool IsEmoji(int cp) =>
        cp is >= 0x1F300 and <= 0x1F64F or >= 0x1F680 and <= 0x1F6FF or >= 0x1F900 and <= 0x1F9FF or >= 0x1FA70 and <= 0x1FAFF
            or >= 0x1F1E6 and <= 0x1F1FF or 0x1F004 or 0x1F0CF or 0x1F18E or >= 0x1F191 and <= 0x1F19A;

    // Ideographs and emoji: lines break on either side of them (the ID class).
    private static bool IsIdeographic(int cp) =>
        IsWide(cp) || cp is >= 0x1F000 and <= 0x1FAFF and not (>= 0x1F3FB and <= 0x1F3FF) or >= 0x2600 and <= 0x27BF;

    // Bit 1: no break before, bit 2: no break after; one byte per character of the basic plane.
    private static readonly byte[] Rules = MakeRules();

    private static byte[] MakeRules()
    {
        var rules = new byte[0x10000];
        foreach (var c in NoBreakBeforeChars) rules[c] |= 1;
        foreach (var c in NoBreakAfterChars) rules[c] |= 2;
        return rules;
    }

    private static bool NoBreakBefore(int cp) => (uint)cp <= 0xFFFF && (Rules[cp] & 1) != 0;

    private static bool NoBreakAfter(int cp) => (uint)cp is > 0 and <= 0xFFFF && (Rules[cp] & 2) != 0;
}

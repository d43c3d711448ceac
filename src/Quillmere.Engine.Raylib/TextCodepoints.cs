namespace Quillmere.Engine.Raylib;

/// <summary>Codepoint reading and the character classes line breaking needs.</summary>
internal static class TextCodepoints
{
    /// <summary>The codepoint at a UTF-16 index and how many chars it takes; a lone surrogate reads as U+FFFD.</summary>
    public static int Read(string text, int index, out int length)
    {
        char c = text[index];
        if (char.IsSurrogate(c))
        {
            if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            {
                length = 2;
                return char.ConvertToUtf32(c, text[index + 1]);
            }
            length = 1;
            return 0xFFFD;
        }
        length = 1;
        return c;
    }

    /// <summary>True for characters that draw nothing and take no room (controls other than tab, zero-width marks).</summary>
    public static bool IsInvisible(int cp) =>
        (cp < 0x20 && cp != '\t') || cp == 0x7F || (cp >= 0x200B && cp <= 0x200F) || cp == 0xFEFF;

    /// <summary>True for scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x11FF)
        || (cp >= 0x2E80 && cp <= 0x9FFF)
        || (cp >= 0xA960 && cp <= 0xA97F)
        || (cp >= 0xAC00 && cp <= 0xD7AF)
        || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F)
        || (cp >= 0xFF00 && cp <= 0xFFEF)
        || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>True for closing punctuation and small kana, which must not start a line.</summary>
    public static bool NoBreakBefore(int cp) => cp switch
    {
        ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' => true,
        '，' or '。' or '、' or '．' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '】' or '〕' or '〉' or '》' => true,
        '’' or '”' or '…' or '‥' or 'ー' or '々' or '〜' or '～' => true,
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' => true,
        'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        _ => false,
    };

    /// <summary>True for opening brackets and quotes, which must not end a line.</summary>
    public static bool NoBreakAfter(int cp) => cp switch
    {
        '(' or '[' or '{' or '（' or '「' or '『' or '【' or '〔' or '〈' or '《' or '‘' or '“' => true,
        _ => false,
    };
}

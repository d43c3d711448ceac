namespace Quillmere.Engine;

/// <summary>
/// Reads the little of a shader source text that both backends can honour: its name and its blend. The rest (depth
/// writes, culling, fog, channel bindings) needs nothing: the backends write no depth, cull nothing and always bind
/// position, texture coordinates and vertex colour.
/// </summary>
public static class ShaderText
{
    /// <summary>The quoted name after the first <c>Shader</c> word, or null.</summary>
    public static string? NameOf(string source)
    {
        var at = WordAt(source, "Shader", 0);
        if (at < 0) return null;
        var open = source.IndexOf('"', at);
        if (open < 0) return null;
        var close = source.IndexOf('"', open + 1);
        return close < 0 ? null : source[(open + 1)..close];
    }

    /// <summary>
    /// The blend of the first <c>Blend</c> line: "SrcAlpha OneMinusSrcAlpha" is alpha, "SrcAlpha One" additive,
    /// "DstColor OneMinusSrcAlpha" multiply, "Off" or "One Zero" opaque. None, or factors the backends cannot draw,
    /// give alpha.
    /// </summary>
    public static DrawBlend BlendOf(string source)
    {
        var at = WordAt(source, "Blend", 0);
        if (at < 0) return DrawBlend.Alpha;
        var rest = source.AsSpan(at + "Blend".Length);
        var first = NextWord(ref rest);
        if (first.Equals("Off", StringComparison.OrdinalIgnoreCase)) return DrawBlend.Opaque;
        var second = NextWord(ref rest);
        return (first.ToString().ToLowerInvariant(), second.ToString().ToLowerInvariant()) switch
        {
            ("one", "zero") => DrawBlend.Opaque,
            ("srcalpha", "one") => DrawBlend.Additive,
            ("dstcolor", "oneminussrcalpha") => DrawBlend.Multiply,
            _ => DrawBlend.Alpha,
        };
    }

    // The index of the word standing alone (not part of a longer word), in any case, or -1.
    private static int WordAt(string source, string word, int from)
    {
        for (var i = source.IndexOf(word, from, StringComparison.OrdinalIgnoreCase); i >= 0; i = source.IndexOf(word, i + 1, StringComparison.OrdinalIgnoreCase))
        {
            var before = i == 0 || !char.IsLetterOrDigit(source[i - 1]);
            var end = i + word.Length;
            var after = end == source.Length || !char.IsLetterOrDigit(source[end]);
            if (before && after) return i;
        }
        return -1;
    }

    private static ReadOnlySpan<char> NextWord(ref ReadOnlySpan<char> rest)
    {
        var start = 0;
        while (start < rest.Length && char.IsWhiteSpace(rest[start])) start++;
        var end = start;
        while (end < rest.Length && char.IsLetterOrDigit(rest[end])) end++;
        var word = rest[start..end];
        rest = rest[end..];
        return word;
    }
}

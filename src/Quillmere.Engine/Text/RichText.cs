using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>One stretch of a rich text in one style: UTF-16 start and length in the plain text, colour, size (0: the text's own), bold, italic.</summary>
public readonly record struct RichSpan(int Start, int Length, Colour32? Colour, float Size, bool Bold, bool Italic);

/// <summary>
/// Reads the style tags of UI texts: &lt;color=#rrggbb&gt; (also #rgb, #rrggbbaa, a quoted value or a colour name),
/// &lt;size=N&gt; in canvas units, &lt;b&gt; and &lt;i&gt;, each closed by its own end tag and nested in any depth.
/// A tag that is malformed, has a bad value, or is not closed in order stays in the text as plain characters, so a
/// broken text still draws, showing what is wrong with it.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Colour32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255), ["brown"] = new(165, 42, 42, 255),
    };

    /// <summary>
    /// Splits a text into its plain characters (returned) and the style spans that cover them, in order, into a
    /// caller's list (cleared first). A text without tags comes back as the same string with one span.
    /// </summary>
    public static string Parse(string source, List<RichSpan> spans)
    {
        spans.Clear();
        if (source.IndexOf('<') < 0)
        {
            spans.Add(new RichSpan(0, source.Length, null, 0, false, false));
            return source;
        }

        // Find the tags and pair each end tag with the innermost open tag of its name; the rest stay as text.
        var tags = new List<Tag>();
        var open = new List<int>();
        for (var i = source.IndexOf('<'); i >= 0 && i < source.Length; i = source.IndexOf('<', i + 1))
        {
            var close = source.IndexOf('>', i + 1);
            if (close < 0) break;
            var inner = source.AsSpan(i + 1, close - i - 1);
            if (inner.IndexOf('<') >= 0) continue; // "<<b>": the first '<' is text, the tag starts later
            if (!TryRead(inner, out var tag)) continue;
            tag = tag with { Start = i, End = close + 1 };
            if (!tag.Closing)
            {
                open.Add(tags.Count);
                tags.Add(tag);
                continue;
            }
            if (open.Count > 0 && tags[open[^1]].Name == tag.Name)
            {
                tags[open[^1]] = tags[open[^1]] with { Paired = true };
                open.RemoveAt(open.Count - 1);
                tags.Add(tag with { Paired = true });
            }
            // An end tag that closes nothing open, or not the innermost, is text.
        }

        var plain = new StringBuilder(source.Length);
        var colours = new List<Colour32>();
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        var at = 0;
        foreach (var tag in tags)
        {
            if (!tag.Paired) continue;
            Append(source.AsSpan(at, tag.Start - at));
            at = tag.End;
            switch (tag.Name, tag.Closing)
            {
                case ("b", false): bold++; break;
                case ("b", true): bold--; break;
                case ("i", false): italic++; break;
                case ("i", true): italic--; break;
                case ("color", false): colours.Add(tag.Colour); break;
                case ("color", true): colours.RemoveAt(colours.Count - 1); break;
                case ("size", false): sizes.Add(tag.Size); break;
                case ("size", true): sizes.RemoveAt(sizes.Count - 1); break;
            }
        }
        Append(source.AsSpan(at));
        if (spans.Count == 0) spans.Add(new RichSpan(0, 0, null, 0, false, false));
        return plain.ToString();

        void Append(ReadOnlySpan<char> text)
        {
            if (text.IsEmpty) return;
            var style = new RichSpan(plain.Length, text.Length, colours.Count > 0 ? colours[^1] : null, sizes.Count > 0 ? sizes[^1] : 0, bold > 0, italic > 0);
            plain.Append(text);
            if (spans.Count > 0 && spans[^1] is var last && last.Colour == style.Colour && last.Size == style.Size && last.Bold == style.Bold && last.Italic == style.Italic)
                spans[^1] = last with { Length = last.Length + text.Length };
            else spans.Add(style);
        }
    }

    // "b", "/b", "i", "/i", "color=VALUE", "/color", "size=N", "/size"; names in any case, values maybe quoted.
    private static bool TryRead(ReadOnlySpan<char> inner, out Tag tag)
    {
        tag = default;
        var closing = inner.Length > 0 && inner[0] == '/';
        if (closing) inner = inner[1..];
        var eq = inner.IndexOf('=');
        var name = (eq < 0 ? inner : inner[..eq]).ToString().ToLowerInvariant();
        if (name == "colour") name = "color";
        if (name is not ("b" or "i" or "color" or "size")) return false;
        if (closing || name is "b" or "i")
        {
            if (eq >= 0) return false;
            tag = new Tag(name, closing, default, 0, 0, 0, false);
            return true;
        }
        if (eq < 0) return false;
        var value = inner[(eq + 1)..].Trim();
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        if (name == "color")
        {
            if (!TryColour(value, out var colour)) return false;
            tag = new Tag(name, false, colour, 0, 0, 0, false);
            return true;
        }
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || size > 4096) return false;
        tag = new Tag(name, false, default, size, 0, 0, false);
        return true;
    }

    private static bool TryColour(ReadOnlySpan<char> value, out Colour32 colour)
    {
        colour = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            switch (hex.Length)
            {
                case 3: colour = new((byte)((v >> 8 & 0xF) * 17), (byte)((v >> 4 & 0xF) * 17), (byte)((v & 0xF) * 17), 255); return true;
                case 4: colour = new((byte)((v >> 12 & 0xF) * 17), (byte)((v >> 8 & 0xF) * 17), (byte)((v >> 4 & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
                case 6: colour = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true;
                case 8: colour = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                default: return false;
            }
        }
        return Names.TryGetValue(value.ToString(), out colour);
    }

    private readonly record struct Tag(string Name, bool Closing, Colour32 Colour, float Size, int Start, int End, bool Paired);
}

/*
 * Turns a small JSON object into a SpriteSettings. Read loads the text, parses it and walks the
 * root's properties, using Numbers for the list values and checking ranges itself. The first
 * problem found ends the read with a failure built by Bad. A key that is absent stays null, so
 * "{}" gives settings with four nulls.
 */
using System.Numerics;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Packer;

/// <summary>Reads the optional sprite settings beside an image ("star.png.sprite.json"): pivot, pixelsPerUnit, rect, border.</summary>
internal static class SpriteSettingsFile
{
    /// <summary>Ending of a sprite settings file's name, after the image's own name.</summary>
    public const string Suffix = ".sprite.json";

    /// <summary>The settings; a bad file throws <see cref="PackerFailure"/> naming it and the reason.</summary>
    public static SpriteSettings Read(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Bad(file, "it cannot be read (" + e.Message + ")");
        }
        JsonDocument document;
        try
        {
            // Parsed with the default options, so comments and trailing commas in the file count
            // as bad JSON.
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw Bad(file, "it is not JSON (" + e.Message + ")");
        }
        // The elements are usable only until the document is disposed, so the values are copied
        // into floats within this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(file, "it is not a JSON object");
            Vector2? pivot = null;
            float? pixelsPerUnit = null;
            Area? rect = null;
            Vector4? border = null;
            // A repeated key is visited each time: every occurrence must be valid, and the last
            // one wins.
            foreach (var property in root.EnumerateObject())
            {
                // Names match by exact case, so "Pivot" ends in the default branch and is refused.
                switch (property.Name)
                {
                    case "pivot":
                        // Any two finite numbers pass; a pivot outside 0 to 1, such as [-0.5, 2],
                        // is accepted.
                        var p = Numbers(property.Value, 2) ?? throw Bad(file, "\"pivot\" is not a list [x, y] of two numbers");
                        pivot = new Vector2(p[0], p[1]);
                        break;
                    case "pixelsPerUnit":
                        // The kind is tested first because GetSingle throws on anything but a
                        // number. A value too large for a float, such as 1e50, becomes infinity
                        // and is caught by IsFinite.
                        if (property.Value.ValueKind != JsonValueKind.Number || !(property.Value.GetSingle() is var ppu && ppu > 0 && float.IsFinite(ppu)))
                            throw Bad(file, "\"pixelsPerUnit\" is not a positive number");
                        pixelsPerUnit = property.Value.GetSingle();
                        break;
                    case "rect":
                        var r = Numbers(property.Value, 4) ?? throw Bad(file, "\"rect\" is not a list [x, y, width, height] of four numbers");
                        // The origin may be 0 but the size may not: [0, 0, 16, 16] passes and [0,
                        // 0, 0, 16] fails.
                        if (!(r[0] >= 0 && r[1] >= 0 && r[2] > 0 && r[3] > 0))
                            throw Bad(file, "\"rect\" needs x, y at least 0 and a positive width and height");
                        rect = new Area(r[0], r[1], r[2], r[3]);
                        break;
                    case "border":
                        var b = Numbers(property.Value, 4) ?? throw Bad(file, "\"border\" is not a list [left, bottom, right, top] of four numbers");
                        // Zero is allowed on every side, so [0, 0, 0, 0] is a valid border.
                        if (!(b[0] >= 0 && b[1] >= 0 && b[2] >= 0 && b[3] >= 0)) throw Bad(file, "\"border\" needs four numbers at least 0");
                        border = new Vector4(b[0], b[1], b[2], b[3]);
                        break;
                    default:
                        // Refusing unknown keys makes a misspelt one fail the pack instead of
                        // being silently ignored.
                        throw Bad(file, "unknown key \"" + property.Name + "\"; use pivot, pixelsPerUnit, rect or border");
                }
            }
            return new SpriteSettings(pivot, pixelsPerUnit, rect, border);
        }
    }

    private static float[]? Numbers(JsonElement list, int count)
    {
        // Null means the wrong shape, and the caller turns it into a message naming the key. The
        // length must match exactly: three numbers for a pivot are refused, not cut to two.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != count) return null;
        var values = new float[count];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle())) return null;
            values[i++] = item.GetSingle();
        }
        return values;
    }

    /// <summary>
    /// Returns the failure instead of throwing it, so callers can write "?? throw Bad(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static PackerFailure Bad(string file, string reason) =>
        new("packer: sprite settings '" + file + "' are bad: " + reason + "; see docs/content-source.md");
}

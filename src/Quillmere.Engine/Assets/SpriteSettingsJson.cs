/*
 * Converts between the optional sprite keys of a JSON index entry and a SpriteSettings value. Read
 * takes the keys one after another, stops at the first with the wrong shape, then asks
 * SpriteSettings.Problem about the values together. Write emits a key for each setting that is not
 * null, with array elements in the order Read expects, so a change to one method needs the same
 * change in the other.
 */
using System.Numerics;
using System.Text.Json;

namespace Quillmere.Engine;

// The optional sprite keys of an index entry, read and written in one place so both sides agree.
internal static class SpriteSettingsJson
{
    public const string PivotKey = "pivot";
    public const string PixelsPerUnitKey = "pixelsPerUnit";
    public const string RectKey = "rect";
    public const string BorderKey = "border";

    /// <summary>The settings of an index entry (defaults when none), or null with the problem when a key is bad.</summary>
    public static SpriteSettings? Read(JsonElement item, out string problem)
    {
        // Stays empty on success; whenever the result is null it holds the reason.
        problem = "";
        Vector2? pivot = null;
        float? pixelsPerUnit = null;
        Area? rect = null;
        Vector4? border = null;
        // TryGetProperty throws unless the item is a JSON object, so callers must pass one. An
        // absent key leaves its setting null, but a key holding JSON null counts as present and
        // still has to parse.
        if (item.TryGetProperty(PivotKey, out var pivotElement))
        {
            if (AssetJson.Floats(pivotElement, 2) is not { } p) { problem = "\"pivot\" is not a list of two numbers"; return null; }
            pivot = new Vector2(p[0], p[1]);
        }
        if (item.TryGetProperty(PixelsPerUnitKey, out var ppuElement))
        {
            pixelsPerUnit = AssetJson.Float(ppuElement);
            if (pixelsPerUnit == null) { problem = "\"pixelsPerUnit\" is not a number"; return null; }
        }
        if (item.TryGetProperty(RectKey, out var rectElement))
        {
            if (AssetJson.Floats(rectElement, 4) is not { } r) { problem = "\"rect\" is not a list of four numbers"; return null; }
            rect = new Area(r[0], r[1], r[2], r[3]);
        }
        if (item.TryGetProperty(BorderKey, out var borderElement))
        {
            if (AssetJson.Floats(borderElement, 4) is not { } b) { problem = "\"border\" is not a list of four numbers"; return null; }
            border = new Vector4(b[0], b[1], b[2], b[3]);
        }
        // Up to here only the shape of each key was checked; the values are judged once the
        // settings exist.
        var settings = new SpriteSettings(pivot, pixelsPerUnit, rect, border);
        if (settings.Problem() is { } bad) { problem = bad; return null; }
        return settings.IsDefault ? SpriteSettings.Default : settings;
    }

    /// <summary>
    /// Needs an object already open on the writer, because each setting goes out as a named
    /// property. The writer throws on NaN and infinity, which JSON numbers cannot express.
    /// </summary>
    public static void Write(Utf8JsonWriter json, SpriteSettings settings)
    {
        if (settings.Pivot is { } pivot)
        {
            json.WriteStartArray(PivotKey);
            json.WriteNumberValue(pivot.X);
            json.WriteNumberValue(pivot.Y);
            json.WriteEndArray();
        }
        if (settings.PixelsPerUnit is { } ppu) json.WriteNumber(PixelsPerUnitKey, ppu);
        if (settings.Rect is { } rect)
        {
            json.WriteStartArray(RectKey);
            json.WriteNumberValue(rect.X);
            json.WriteNumberValue(rect.Y);
            json.WriteNumberValue(rect.Width);
            json.WriteNumberValue(rect.Height);
            json.WriteEndArray();
        }
        if (settings.Border is { } border)
        {
            json.WriteStartArray(BorderKey);
            json.WriteNumberValue(border.X);
            json.WriteNumberValue(border.Y);
            json.WriteNumberValue(border.Z);
            json.WriteNumberValue(border.W);
            json.WriteEndArray();
        }
    }
}

using System.Text.Json;

namespace Quillmere.Engine;

// Strict readers for the small JSON values of asset documents: a wrong type is a problem, never a silent default.
internal static class AssetJson
{
    /// <summary>A whole number that fits an int; false for any other value.</summary>
    public static bool TryGetInt(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    /// <summary>A list of finite numbers whose length is one of the allowed counts, or null.</summary>
    public static float[]? Floats(JsonElement element, params int[] counts)
    {
        if (element.ValueKind != JsonValueKind.Array || !counts.Contains(element.GetArrayLength())) return null;
        var values = new float[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var value) || !float.IsFinite(value)) return null;
            values[i++] = value;
        }
        return values;
    }

    /// <summary>A finite number, or null.</summary>
    public static float? Float(JsonElement element) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var value) && float.IsFinite(value) ? value : null;

    /// <summary>A text property, null when absent; a present value of another type is a problem.</summary>
    public static string? OptionalText(JsonElement item, string property, ref string? problem)
    {
        if (!item.TryGetProperty(property, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        problem ??= "\"" + property + "\" is not a text";
        return null;
    }
}

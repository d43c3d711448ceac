using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// A field value that refers to something instead of holding it: <c>{ "asset": name }</c> or
/// <c>{ "object": path }</c> with an optional <c>"component"</c> type name.
/// </summary>
internal sealed record TemplateReference(string? Asset, string? ObjectPath, string? Component)
{
    /// <summary>The reference a field value gives, or null for a plain value; a malformed reference is an error.</summary>
    public static TemplateReference? Read(JsonElement value, ObjectEntryReader reader, string place)
    {
        if (value.ValueKind != JsonValueKind.Object) return null;
        string? asset = null, path = null, component = null;
        foreach (var property in value.EnumerateObject())
        {
            var at = place + "." + property.Name;
            switch (property.Name)
            {
                case "asset": asset = Text(property.Value, reader, at); break;
                case "object": path = Text(property.Value, reader, at); break;
                case "component": component = Text(property.Value, reader, at); break;
                default: throw reader.Error(at, Shape);
            }
        }
        if ((asset == null) == (path == null) || (asset != null && component != null)) throw reader.Error(place, Shape);
        if (asset != null && AssetPathRules.ToEntryName(asset, out var reason) == null)
            throw reader.Error(place + ".asset", "the asset name '" + asset + "' is not allowed: " + reason);
        return new TemplateReference(asset, path, component);
    }

    private const string Shape = "a reference is { \"asset\": name } or { \"object\": path } with an optional \"component\"";

    private static string Text(JsonElement value, ObjectEntryReader reader, string place)
    {
        reader.Expect(value, JsonValueKind.String, place);
        return reader.Text(value, place);
    }
}

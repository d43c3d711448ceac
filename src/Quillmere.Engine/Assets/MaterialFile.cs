/*
 * Builds a Material from JSON text: it parses the text, reads the text fields, checks blend and
 * tint, and only then calls the lookup, so a document refused here loads no texture. Refusals
 * leave as InvalidDataException, which LoadedAssets.Build turns into a logged error and null.
 */
using System.Text.Json;

namespace Quillmere.Engine;

// The material document of docs/asset-package-format.md; the texture lookup is the caller's, as it depends on where the material lives.
internal static class MaterialFile
{
    /// <exception cref="InvalidDataException">The document is not a material; the message says what is wrong.</exception>
    public static Material Read(string json, string defaultName, Func<string, Texture?> textureFor)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("it is not JSON (" + e.Message + ")", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            string? problem = null;
            var material = new Material
            {
                Name = AssetJson.OptionalText(root, "name", ref problem) ?? defaultName,
                ShaderName = AssetJson.OptionalText(root, "shaderName", ref problem) ?? "",
                ShaderSource = AssetJson.OptionalText(root, "shaderSource", ref problem) ?? "",
            };
            var blend = AssetJson.OptionalText(root, "blend", ref problem);
            var texture = AssetJson.OptionalText(root, "mainTexture", ref problem);
            // Checked once after all five text reads, so the material above may hold values from a
            // bad document until this throw discards it.
            if (problem != null) throw new InvalidDataException(problem);
            if (blend != null)
            {
                // Enum.TryParse also accepts numbers as text, so "0" could pass as a defined value
                // without the digit test. Empty text fails the parse first, so blend[0] has a
                // character to read.
                if (!Enum.TryParse<DrawBlend>(blend, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed) || char.IsDigit(blend[0]))
                    throw new InvalidDataException("\"blend\" '" + blend + "' is not one of " + string.Join(", ", Enum.GetNames<DrawBlend>()).ToLowerInvariant());
                material.Blend = parsed;
            }
            if (root.TryGetProperty("tint", out var tint))
            {
                var c = AssetJson.Floats(tint, 3, 4) ?? throw new InvalidDataException("\"tint\" is not a list [r, g, b] or [r, g, b, a] of numbers");
                // [1, 0.5, 0] gets alpha 1.
                material.Tint = new Colour(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            }
            // A lookup that returns null still leaves a usable material, without a texture.
            if (!string.IsNullOrEmpty(texture)) material.MainTexture = textureFor(texture);
            return material;
        }
    }
}

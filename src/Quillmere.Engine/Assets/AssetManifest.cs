using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// The manifest of a content's packages: each package's direct dependencies, and which packages have variants.
/// Stored as a "manifest" asset (JSON) in the manifest package; see docs/asset-package-format.md.
/// </summary>
public sealed class AssetManifest
{
    /// <summary>The manifest format version this engine writes and reads.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, IReadOnlyList<string>> _dependencies;
    private readonly EngineLog? _log;

    /// <summary>Makes a manifest from package names and their direct dependencies; every dependency and variant package must be listed.</summary>
    /// <exception cref="AssetManifestException">A name is empty or twice, or a dependency or variant package is not listed.</exception>
    public AssetManifest(IEnumerable<(string Name, IReadOnlyList<string> Dependencies)> packages, IEnumerable<string>? packagesWithVariant = null, string source = "manifest", EngineLog? log = null)
    {
        _log = log;
        Source = source;
        _dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var (name, dependencies) in packages)
        {
            if (string.IsNullOrWhiteSpace(name)) throw Bad(source, "a package has an empty name");
            if (!_dependencies.TryAdd(name, dependencies.Distinct(StringComparer.Ordinal).ToArray())) throw Bad(source, "package '" + name + "' is listed twice");
            names.Add(name);
        }
        foreach (var (name, dependencies) in _dependencies)
        {
            foreach (var dependency in dependencies)
            {
                if (!_dependencies.ContainsKey(dependency)) throw Bad(source, "package '" + name + "' depends on '" + dependency + "', which is not listed");
            }
        }
        var variants = (packagesWithVariant ?? []).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var variant in variants)
        {
            if (!_dependencies.ContainsKey(variant)) throw Bad(source, "variant package '" + variant + "' is not listed");
        }
        AllPackages = names;
        PackagesWithVariant = variants;
    }

    /// <summary>Where the manifest came from, for messages.</summary>
    public string Source { get; }

    /// <summary>Every package name, in manifest order.</summary>
    public IReadOnlyList<string> AllPackages { get; }

    /// <summary>The packages that have variants.</summary>
    public IReadOnlyList<string> PackagesWithVariant { get; }

    /// <summary>A package's direct dependencies; empty for an unknown package.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string packageName) =>
        _dependencies.TryGetValue(packageName, out var direct) ? direct : [];

    /// <summary>
    /// A package's direct and indirect dependencies, each once, every package after its own dependencies (load them
    /// in this order). A cycle is broken at the edge that closes it, with a warning; an unknown package has none.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string packageName)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        Visit(packageName, order, done, path);
        order.Remove(packageName);
        return order;
    }

    private void Visit(string name, List<string> order, HashSet<string> done, List<string> path)
    {
        if (done.Contains(name)) return;
        path.Add(name);
        foreach (var dependency in GetDirectDependencies(name))
        {
            if (path.Contains(dependency))
            {
                _log?.Warning("ASSETS: manifest '" + Source + "' has a dependency cycle " + string.Join(" -> ", path.SkipWhile(p => p != dependency)) + " -> " + dependency + "; the last link is ignored, fix the packages' dependencies");
                continue;
            }
            Visit(dependency, order, done, path);
        }
        path.RemoveAt(path.Count - 1);
        done.Add(name);
        order.Add(name);
    }

    /// <summary>Reads a manifest from its JSON; <paramref name="source"/> names it in messages and the log receives cycle warnings.</summary>
    /// <exception cref="AssetManifestException">The text is not a manifest; the message names the source.</exception>
    public static AssetManifest Parse(string json, string source, EngineLog? log = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw Bad(source, "it is not JSON (" + e.Message + ")", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "it is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || !AssetJson.TryGetInt(format, out var version) || version != FormatVersion)
                throw Bad(source, "its \"format\" is not " + FormatVersion);
            if (!root.TryGetProperty("packages", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Bad(source, "it has no \"packages\" list");
            var packages = new List<(string, IReadOnlyList<string>)>();
            var position = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = "packages[" + position++ + "]";
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                    throw Bad(source, at + " is not an object with a \"name\" text");
                var dependencies = item.TryGetProperty("dependencies", out var deps) ? Names(deps, source, at + ".dependencies") : [];
                packages.Add((name.GetString()!, dependencies));
            }
            var variants = root.TryGetProperty("packagesWithVariant", out var variantList) ? Names(variantList, source, "packagesWithVariant") : [];
            return new AssetManifest(packages, variants, source, log);
        }
    }

    /// <summary>The manifest as JSON, as <see cref="Parse"/> reads it: packages in manifest order, indented, UTF-8.</summary>
    public string ToJson()
    {
        using var memory = new MemoryStream();
        using (var json = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartArray("packages");
            foreach (var name in AllPackages)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteStartArray("dependencies");
                foreach (var dependency in _dependencies[name]) json.WriteStringValue(dependency);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("packagesWithVariant");
            foreach (var name in PackagesWithVariant) json.WriteStringValue(name);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(memory.ToArray());
    }

    private static string[] Names(JsonElement list, string source, string at)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Bad(source, at + " is not a list");
        var names = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Bad(source, at + " holds a value that is not a text");
            names.Add(item.GetString()!);
        }
        return names.ToArray();
    }

    private static AssetManifestException Bad(string source, string problem, Exception? inner = null) =>
        new("ASSETS: manifest '" + source + "' is bad: " + problem + "; write it again with the content packer", inner);
}

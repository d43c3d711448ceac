namespace Quillmere.Packer;

/// <summary>
/// Finds each package's direct dependencies from the names its assets refer to, as the host resolves them: a relative
/// name "b/x.png" is package "b" at "Assets/Resources/b/x.png", else "b_res" at "Assets/Resources1/b/x.png".
/// </summary>
internal sealed class PackageDependencies
{
    // Lookups ignore case, as package and asset lookups in the host do.
    private readonly Dictionary<string, SourceAsset> _byRelativeName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SourceAsset> _byAssetPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly SortedDictionary<string, SortedSet<string>> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<(string From, string To), string> _madeBy = [];

    public PackageDependencies(IEnumerable<SourcePackage> packages)
    {
        foreach (var package in packages)
        {
            _dependencies[package.Name] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in package.Assets)
            {
                _byAssetPath[package.Name + ":" + asset.AssetPath] = asset;
                // A name in both packages resolves to the main one, which the host tries first.
                if (!asset.Package.EndsWith(ContentSourceReader.FallbackSuffix, StringComparison.Ordinal) || !_byRelativeName.ContainsKey(asset.RelativeName))
                    _byRelativeName[asset.RelativeName] = asset;
            }
        }
    }

    /// <summary>Records the names an asset refers to; a name found nowhere throws <see cref="PackerFailure"/>.</summary>
    public void Add(SourceAsset from, IReadOnlyList<string> references)
    {
        foreach (var name in references)
        {
            var target = Resolve(from, name)
                ?? throw new PackerFailure("packer: '" + from.File + "' refers to asset '" + name + "', which is in no package; add it under packages/" + (name.Contains('/') ? name[..name.IndexOf('/')] : "<package>") + "/ or fix the name");
            if (target.Package == from.Package) continue;
            _dependencies[from.Package].Add(target.Package);
            _madeBy.TryAdd((from.Package, target.Package), from.File);
        }
    }

    /// <summary>Every package with its direct dependencies, sorted; a cycle throws <see cref="PackerFailure"/> naming it.</summary>
    public IReadOnlyList<(string Name, IReadOnlyList<string> Dependencies)> Resolved()
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var name in _dependencies.Keys) Visit(name, state, path);
        return _dependencies.Select(p => (p.Key, (IReadOnlyList<string>)p.Value.ToArray())).ToList();
    }

    private SourceAsset? Resolve(SourceAsset from, string name)
    {
        // A material's main texture is first looked up in its own package, as the host does.
        if (from.Kind == Engine.AssetKinds.Material)
        {
            var folder = from.AssetPath[..(from.AssetPath.LastIndexOf('/') + 1)];
            if (_byAssetPath.TryGetValue(from.Package + ":" + folder + name, out var beside)) return beside;
            if (_byAssetPath.TryGetValue(from.Package + ":" + name, out var full)) return full;
        }
        return _byRelativeName.GetValueOrDefault(name);
    }

    // Depth first; true marks a package whose dependencies are all visited, false one on the current path.
    private void Visit(string name, Dictionary<string, bool> state, List<string> path)
    {
        if (state.TryGetValue(name, out var done))
        {
            if (!done)
            {
                var cycle = path.SkipWhile(p => p != name).Append(name).ToArray();
                var links = cycle.Zip(cycle.Skip(1)).Select(l => "'" + _madeBy[l] + "' makes " + l.First + " depend on " + l.Second);
                throw new PackerFailure("packer: the packages depend on each other in a cycle " + string.Join(" -> ", cycle) + " (" + string.Join(", ", links) + "); move the shared assets into a package of their own");
            }
            return;
        }
        state[name] = false;
        path.Add(name);
        foreach (var dependency in _dependencies[name]) Visit(dependency, state, path);
        path.RemoveAt(path.Count - 1);
        state[name] = true;
    }
}

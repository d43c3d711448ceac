namespace Quillmere.Engine.Skeletons;

/// <summary>The pages and regions of an atlas text file; regions are found by name (and sequence index).</summary>
public sealed class TextureAtlas
{
    private readonly Dictionary<string, AtlasRegion> _byName = new(StringComparer.Ordinal);

    internal TextureAtlas(string path, List<AtlasPage> pages, List<AtlasRegion> regions)
    {
        Path = path;
        Pages = pages;
        Regions = regions;
        foreach (var region in regions)
        {
            // A sequence's frames share a name; the lowest index answers for the plain name.
            if (!_byName.TryGetValue(region.Name, out var kept) || region.Index < kept.Index) _byName[region.Name] = region;
        }
    }

    /// <summary>The atlas file's asset path, for messages.</summary>
    public string Path { get; }

    public IReadOnlyList<AtlasPage> Pages { get; }

    public IReadOnlyList<AtlasRegion> Regions { get; }

    /// <summary>The region of that name, or null.</summary>
    public AtlasRegion? FindRegion(string name) => _byName.GetValueOrDefault(name);
}

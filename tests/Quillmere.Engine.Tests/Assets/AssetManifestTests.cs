/*
 * Checks the manifest that records which packages need which others: parsing, the dependency walk
 * and the trip through a package. GetAllDependencies must give an order in which packages can be
 * opened one after another, each after those it needs. Parsing throws on a bad manifest, while a
 * cycle is only a warning and the walk still gives a result.
 */
namespace Quillmere.Engine.Tests.Assets;

public sealed class AssetManifestTests
{
    private readonly EngineLog _log = new();
    private readonly List<LogEntry> _lines = [];

    public AssetManifestTests() => _log.Subscribe(e => _lines.Add(e));

    [Theory]
    [InlineData("battle", new[] { "common", "ui", "fx" })]
    [InlineData("ui", new[] { "common" })]
    [InlineData("common", new string[0])]
    [InlineData("unknown", new string[0])]
    public void All_dependencies_are_direct_and_indirect_each_once_dependencies_first(string package, string[] expected)
    {
        var manifest = AssetManifest.Parse(AssetSamples.Manifest().ToJson(), "m", _log);
        // Traced for battle: its direct list is ui, fx. ui needs common, so common comes first,
        // then ui, then fx, whose own need for common is already met. An unknown package gives an
        // empty list and logs nothing.
        Assert.Equal(expected, manifest.GetAllDependencies(package));
        Assert.Equal(["ui", "common", "battle", "fx"], manifest.AllPackages);
        Assert.Equal(["ui"], manifest.PackagesWithVariant);
        Assert.Equal(["ui", "fx"], manifest.GetDirectDependencies("battle"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_cycle_is_broken_with_a_warning()
    {
        var manifest = new AssetManifest([("a", ["b"]), ("b", ["c"]), ("c", ["a"])], source: "cyclic", log: _log);
        // From a the walk goes to b, then c, and drops the edge back to a. Emitting on the way out
        // gives c, b; the starting package is never part of its own list.
        Assert.Equal(["c", "b"], manifest.GetAllDependencies("a"));
        Assert.Equal(["a", "c"], manifest.GetAllDependencies("b"));
        // Only the first entry is pinned, so whether the second walk warns again is left open.
        var warning = _lines[0].Message;
        Assert.Equal(LogLevel.Warning, _lines[0].Level);
        Assert.Contains("manifest 'cyclic' has a dependency cycle a -> b -> c -> a", warning);
    }

    [Theory]
    [InlineData("{", "it is not JSON")]
    [InlineData("{\"format\":2,\"packages\":[]}", "\"format\" is not 1")]
    [InlineData("{\"format\":1,\"packages\":[{\"name\":\"a\",\"dependencies\":[\"b\"]}]}", "'a' depends on 'b', which is not listed")]
    [InlineData("{\"format\":1,\"packages\":[{\"name\":\"a\"},{\"name\":\"a\"}]}", "'a' is listed twice")]
    [InlineData("{\"format\":1,\"packages\":[{\"name\":\"a\"}],\"packagesWithVariant\":[\"z\"]}", "variant package 'z' is not listed")]
    [InlineData("{\"format\":1,\"packages\":[{\"name\":3}]}", "packages[0] is not an object")]
    public void A_bad_manifest_throws_naming_its_source(string json, string reason)
    {
        // Parse throws when called directly; the same kind of fault met through LoadAsset becomes
        // null and a logged error.
        var e = Assert.Throws<AssetManifestException>(() => AssetManifest.Parse(json, "content/manifest", _log));
        Assert.StartsWith("ASSETS: manifest 'content/manifest' is bad: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_manifest_round_trips_through_a_package_as_the_manifest_kind()
    {
        var writer = new AssetPackageWriter("manifest");
        writer.AddManifest("manifest", AssetSamples.Manifest());
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        using var package = AssetPackage.LoadFromMemory(memory.ToArray(), "manifest.pkg", _log)!;

        var manifest = Assert.Single(package.LoadAllAssets<AssetManifest>());
        // Comparing the JSON text checks names, order, dependencies and variants in one step.
        Assert.Equal(AssetSamples.Manifest().ToJson(), manifest.ToJson());
        Assert.Equal(["common"], manifest.GetAllDependencies("fx"));
        Assert.Contains(AssetKinds.Manifest, AssetKinds.All);
    }
}

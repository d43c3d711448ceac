/*
 * Drives ResourceManager against package files that the tests write into the data folder, covering
 * dependencies, fallback packages, unloading, asynchronous requests and calls into Lua. Most tests
 * start with Content, which writes the packages and the manifest and then calls Initialize. They
 * go on to load by name and inspect the manager's bundles and m_LoadRequests or the host's log
 * lines. The constructor's booted host provides the Lua state, the scene and the frames that
 * asynchronous loads need.
 */
using System.Numerics;
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Resources;

/// <summary>The package manager over real package files in the data folder, with a manifest of dependencies.</summary>
public sealed class ResourceManagerTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;
    private readonly ResourceManager resources;

    public ResourceManagerTests()
    {
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns a solid, opaque 4 × 4 image. The same file is overwritten by each call, so the bytes
    /// are read back before returning.
    /// </summary>
    private byte[] Png(byte r, byte g, byte b)
    {
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        var path = Path.Combine(host.Root, "image.png");
        PngWriter.Write(path, rgba, 4, 4);
        return File.ReadAllBytes(path);
    }

    private void Package(string name, Action<AssetPackageWriter> fill)
    {
        var writer = new AssetPackageWriter(name);
        fill(writer);
        // The package name doubles as the file name: "ui" becomes ui.unity3d, the form used as key
        // in the manifest and in bundles.
        writer.WriteToFile(Util.DataPath + name + ".unity3d");
    }

    private void Manifest(params (string Name, string[] Dependencies)[] packages)
    {
        var writer = new AssetPackageWriter(AppConst.AssetDir);
        writer.AddManifest("AssetBundleManifest", new AssetManifest(packages.Select(p => (p.Name, (IReadOnlyList<string>)p.Dependencies))));
        // The manifest is itself a package file, named AppConst.AssetDir without an extension.
        writer.WriteToFile(Util.DataPath + AppConst.AssetDir);
    }

    private void Content()
    {
        Package("shared", w => w.AddSprite("Assets/Resources/shared/dot.png", Png(0, 0, 255)));
        Package("ui", w =>
        {
            w.AddSprite("Assets/Resources/ui/icon.png", Png(255, 0, 0));
            w.Add("Assets/Resources/ui/Panel.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""{ "name": "Panel" }"""));
        });
        // This entry lies under Assets/Resources1, not Assets/Resources, and the lookup
        // "ui/spare.png" must still reach it through the _res package.
        Package("ui_res", w => w.AddSprite("Assets/Resources1/ui/spare.png", Png(0, 255, 0)));
        Package("bag", w =>
        {
            w.Add("Assets/Resources/bag/BagPanel.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""{ "name": "x", "children": [ { "name": "Close" } ] }"""));
            // Two assets share the file name Twin in different folders, which makes a lookup by
            // bare file name ambiguous.
            w.Add("Assets/Resources/bag/a/Twin.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""{ "name": "one" }"""));
            w.Add("Assets/Resources/bag/b/Twin.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""{ "name": "two" }"""));
        });
        // Both ui and other depend on shared, so a test can load one, unload shared and see what
        // loading the other does. The manifest holds names only, so other can be written after it.
        Manifest(("ui.unity3d", ["shared.unity3d"]), ("shared.unity3d", []), ("other.unity3d", ["shared.unity3d"]), ("ui_res.unity3d", []), ("bag.unity3d", []));
        Package("other", w => w.AddSprite("Assets/Resources/other/o.png", Png(9, 9, 9)));
        // Comes after the manifest file is written, since initializing without one leaves the
        // manager unable to resolve dependencies.
        resources.Initialize();
    }

    [Fact]
    public void A_relative_name_loads_its_package_with_dependencies_and_falls_back_to_the_res_package()
    {
        Content();
        var icon = resources.LoadSpriteFromAB("ui/icon.png");
        Assert.NotNull(icon);
        // Only ui was asked for; shared came in through the manifest.
        Assert.Equal(["shared.unity3d", "ui.unity3d"], resources.bundles.Keys.Order());
        Assert.Contains(host.Lines(LogLevel.Warning), l => l == "LoadFile::>> " + Util.DataPath + "ui.unity3d");
        // The ui package has no spare.png, so the search goes on to ui_res and loads that package
        // too.
        Assert.NotNull(resources.LoadSpriteFromAB("ui/spare.png"));
        Assert.Contains("ui_res.unity3d", resources.bundles.Keys);
        // The folder's case is ignored when the package is chosen: "UI" finds ui.unity3d.
        Assert.NotNull(resources.LoadGameObject2DFromAB("UI/Panel.prefab"));
        Assert.Null(resources.LoadSpriteFromAB("ui/none.png"));
        // A leading slash makes the first folder empty and the result is null, while a name with
        // no slash has no package part at all and throws.
        Assert.Null(resources.LoadSpriteFromAB("/ui/icon.png"));
        Assert.Throws<ArgumentException>(() => resources.LoadSpriteFromAB("icon.png"));
        Assert.Same(resources.bundles["ui.unity3d"], resources.LoadAssetBundle("ui"));
    }

    [Fact]
    public void An_unloaded_dependency_is_not_loaded_again_until_the_loaded_names_are_cleared()
    {
        Content();
        resources.LoadAssetBundle("ui");
        // Unloading removes shared from bundles but not from the loaded names, so the load of
        // other below takes it as already present and skips it.
        resources.unLoadAssetBundle(["shared.unity3d"]);
        resources.LoadAssetBundle("other");
        Assert.DoesNotContain("shared.unity3d", resources.bundles.Keys);
        resources.clearAllLoadedName();
        // With the names cleared, other is unloaded as well so that its next load goes through the
        // dependencies again and brings shared back. The ui package stays loaded throughout.
        resources.unLoadAssetBundle(["other.unity3d"]);
        resources.LoadAssetBundle("other");
        Assert.Equal(["other.unity3d", "shared.unity3d", "ui.unity3d"], resources.bundles.Keys.Order());
        Assert.Throws<KeyNotFoundException>(() => resources.unLoadAssetBundle(["missing.unity3d"]));
    }

    [Fact]
    public void Without_a_manifest_packages_load_alone_with_an_error()
    {
        Package("ui", w => w.AddSprite("Assets/Resources/ui/icon.png", Png(255, 0, 0)));
        // No manifest file exists here; the sprite is still found in its own package, and the
        // failure shows only as a logged error.
        resources.Initialize();
        Assert.NotNull(resources.LoadSpriteFromAB("ui/icon.png"));
        Assert.Contains("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()", host.Lines(LogLevel.Error));
    }

    [Fact]
    public void Two_asynchronous_requests_for_one_package_share_one_load_and_are_served_in_order()
    {
        Content();
        var served = new List<string>();
        resources.LoadDataFromABAsync<Sprite>("ui/icon.png", r => served.Add("first " + (r[0] != null)), null);
        resources.LoadDataFromABAsync<Sprite>("ui/none.png", r => served.Add("second " + (r[0] != null)), null);
        // The second request joins the entry of the first, because entries are kept per package
        // and not per asset.
        Assert.Single(resources.m_LoadRequests);
        for (var i = 0; i < 10 && served.Count < 2; i++) host.Engine.RunFrame();
        // A missing asset still gets its callback, with an array whose first slot is null, so r[0]
        // can be read either way.
        Assert.Equal(["first True", "second False"], served);
        Assert.Empty(resources.m_LoadRequests);
        Assert.Contains("shared.unity3d", resources.bundles.Keys);
    }

    [Fact]
    public void LoadPrefab_calls_the_function_with_the_assets_found()
    {
        Content();
        lua.DoString("function keep(found) kept = found end");
        // Full asset paths are passed here, not relative names. The missing one is left out, so
        // three names give an array of two with no gap.
        resources.LoadPrefab("UI", ["Assets/Resources/ui/icon.png", "Assets/Resources/ui/missing.png", "Assets/Resources/ui/Panel.prefab"], lua.GetFunction("keep"));
        var kept = Assert.IsType<object[]>(lua.GetGlobal("kept"));
        Assert.Equal(2, kept.Length);
        // Lua numbers come back as double, hence 2.0. The array keeps its zero-based index in Lua,
        // so kept[1] is the second asset found, the template.
        Assert.Equal(2.0, lua.DoString("return kept.Length")[0]);
        Assert.IsType<ObjectTemplate>(lua.DoString("return kept[1]")[0]);
    }

    [Fact]
    public void CreatePanel_places_the_panel_under_the_gui_camera_with_a_script_behaviour_and_calls_the_function()
    {
        Content();
        var camera = host.Engine.Scene.CreateObject("GuiCamera");
        camera.Tag = "GuiCamera";
        // Moving the camera off the origin lets the later check of a zero LocalPosition show that
        // panels are placed relative to it.
        camera.Transform.Position = new Vector3(5, 5, 0);
        lua.DoString("made = {} function made_panel(go) made[#made + 1] = go.name end");
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
        // "Bag" leads to the asset BagPanel in the package bag. A repeated call makes a second
        // panel and calls the function again.
        panels.CreatePanel("Bag", lua.GetFunction("made_panel"));
        panels.CreatePanel("Bag", lua.GetFunction("made_panel"));

        var children = camera.Transform.Children.Select(c => c.Owner).ToArray();
        // The objects take the asset's name; the template's own name, "x", is replaced.
        Assert.Equal(["BagPanel", "BagPanel"], children.Select(c => c.Name));
        Assert.All(children, c => Assert.NotNull(c.GetComponent<LuaBehaviour>()));
        Assert.Equal(Vector3.Zero, children[0].Transform.LocalPosition);
        Assert.Equal(2.0, lua.DoString("return #made")[0]);
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.StartsWith("CreatePanel::>> Bag ", StringComparison.Ordinal));
        // A name without folders finds the one asset of that file name; two of one name find none.
        Assert.Null(resources.LoadAsset<ObjectTemplate>("bag", "Twin"));
    }
}

/*
 * Checks which package assets survive Util.ClearMemory when it is called from Lua. The constructor
 * boots a host with two small scripts, and Content writes a real "ui" package to disk and loads
 * it. The test then gives four images different holders: a scene component, a Lua global, a Lua
 * local that is dropped, and the named texture cache. LoadedCount of the package tells what was
 * unloaded and what was read again.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.App;

/// <summary>Util.ClearMemory called by a script: package assets nothing holds any more are unloaded, held ones stay.</summary>
public sealed class ClearMemoryTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;
    private readonly ResourceManager resources;

    public ClearMemoryTests()
    {
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
    }

    public void Dispose() => host.Dispose();

    // A script's last handle goes once the VM collects it: by its own collection, or the one that ends ClearMemory.
    [Theory]
    [InlineData("collectgarbage('collect') Quillmere.Util.ClearMemory()")]
    [InlineData("Quillmere.Util.ClearMemory() Quillmere.Util.ClearMemory()")]
    public void An_asset_whose_script_handle_was_collected_is_unloaded_while_the_scene_a_variable_and_the_named_cache_keep_theirs(string clear)
    {
        var package = Content();
        var shown = host.Engine.Scene.CreateObject("shown").AddComponent<SpriteDrawer>();
        shown.Sprite = resources.LoadSpriteFromAB("ui/shown.png");
        // Here "held" is a global and stays reachable in the VM, while "gone" is a local set to
        // nil, so its handle can be collected. In the row with two ClearMemory calls, the
        // collection ending the first frees the handle and the second call unloads the asset.
        lua.DoString("""
            local rm = Quillmere.LuaHelper.GetResManager()
            held = rm:LoadTexture2DFromAB("ui/held.png")
            local gone = rm:LoadTexture2DFromAB("ui/gone.png")
            Quillmere.HalvornUtils.getTextureByName("ui/cached.png")
            gone = nil
            """ + "\n" + clear);

        Assert.Equal(4, package.LoadedCount); // the shown sprite and its texture, the held and the cached texture
        // Loading a held asset again must give the same object; the count checked below stays at
        // 4, so these three loads read nothing new.
        Assert.True((bool)lua.DoString("return Quillmere.LuaHelper.GetResManager():LoadTexture2DFromAB('ui/held.png') == held")[0]!);
        Assert.Same(HalvornUtils.gameItemsCache["ui/cached.png"], resources.LoadTexture2DFromAB("ui/cached.png"));
        Assert.Same(shown.Sprite, resources.LoadSpriteFromAB("ui/shown.png"));
        Assert.Equal(4, package.LoadedCount);
        Assert.NotNull(resources.LoadTexture2DFromAB("ui/gone.png")); // read from the package again
        Assert.Equal(5, package.LoadedCount);
        Assert.True(package.IsLoaded);
    }

    /// <summary>
    /// Writes the package and a manifest that lists it without dependencies, and only then
    /// initializes the manager and loads the package, since both files must exist by that time.
    /// </summary>
    private AssetPackage Content()
    {
        var writer = new AssetPackageWriter("ui");
        foreach (var name in new[] { "shown", "held", "gone", "cached" }) writer.AddSprite("Assets/Resources/ui/" + name + ".png", Png());
        writer.WriteToFile(Util.DataPath + "ui.unity3d");
        var manifest = new AssetPackageWriter(AppConst.AssetDir);
        manifest.AddManifest("AssetBundleManifest", new AssetManifest([("ui.unity3d", (IReadOnlyList<string>)[])]));
        manifest.WriteToFile(Util.DataPath + AppConst.AssetDir);
        resources.Initialize();
        return resources.LoadAssetBundle("ui")!;
    }

    private byte[] Png()
    {
        var path = Path.Combine(host.Root, "image.png");
        // The buffer is 4 × 4 pixels of 4 bytes, 64 bytes in all. The same file is overwritten on
        // a further call, which is harmless as its bytes are returned at once.
        PngWriter.Write(path, new byte[4 * 4 * 4], 4, 4);
        return File.ReadAllBytes(path);
    }
}

/*
 * Tests how HalvornUtils turns a name such as "ui/icon.png" into a sprite, texture, sound or
 * template, from the Resources folder of the packaged content or from package files in the data
 * folder. The constructor boots a host and fetches the ResourceManager through the AppFacade
 * singleton. Each test then writes the assets it needs before it looks them up. The lookup cache
 * and AppConst.MustBundleMode are static, so they are shared beyond one test object.
 */
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Tests.Resources;

/// <summary>Named asset lookup over the content's built-in resources and real package files, with its cache rules.</summary>
public sealed class HalvornUtilsTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly ResourceManager resources;
    private readonly string builtIn;

    public HalvornUtilsTests()
    {
        host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        builtIn = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources");
    }

    public void Dispose()
    {
        // The flag is static and outlives the host, so a test that sets it must not leave it on
        // for the next one.
        AppConst.MustBundleMode = false;
        host.Dispose();
    }

    private byte[] Png()
    {
        var path = Path.Combine(host.Root, "image.png");
        // Four bytes for each of 4 × 4 pixels, all zero; these tests compare object identity and
        // null, never colours.
        PngWriter.Write(path, new byte[4 * 4 * 4], 4, 4);
        return File.ReadAllBytes(path);
    }

    private void BuiltIn(string relative, byte[] bytes)
    {
        var path = Path.Combine(builtIn, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void UiPackage()
    {
        var writer = new AssetPackageWriter("ui");
        // The first folder of a lookup name picks the package and the rest is found under
        // Assets/Resources: "ui/packed.png" leads to this entry in ui.unity3d.
        writer.AddSprite("Assets/Resources/ui/packed.png", Png());
        writer.Add("Assets/Resources/ui/dialog.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""{ "name": "Dialog" }"""));
        writer.WriteToFile(Util.DataPath + "ui.unity3d");
    }

    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The size field counts what follows it: 4 for "WAVE", 24 for the format chunk, 8 for the
        // data header and 8 of data, so 36 + 8 = 44. The u8 literals are written as bare bytes,
        // where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
        // PCM, one channel, 8000 samples a second of 16 bits, hence 16000 bytes a second and 2
        // bytes a frame; the 8 data bytes are four silent samples.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(8); w.Write(new byte[8]);
        return stream.ToArray();
    }

    [Fact]
    public void Built_in_sprites_come_first_uncached_and_package_sprites_are_cached_until_cleared()
    {
        BuiltIn("ui/icon.png", Png());
        UiPackage();
        var a = HalvornUtils.getSpriteByName("ui/icon.png");
        Assert.NotNull(a);
        Assert.Empty(HalvornUtils.gameItemsCache);

        var packed = HalvornUtils.getSpriteByName("ui/packed.png");
        Assert.NotNull(packed);
        // The cache key is the name with "sprite" appended directly, without a separator.
        Assert.Same(packed, HalvornUtils.gameItemsCache["ui/packed.pngsprite"]);
        Assert.Same(packed, HalvornUtils.getSpriteByName("ui/packed.png"));
        // Three layers are emptied in turn: the cached sprite, the loaded package and the
        // manager's list of loaded names. The next lookup then has to build a new object.
        HalvornUtils.clearCache();
        resources.unLoadAssetBundle(["ui.unity3d"]);
        resources.clearAllLoadedName();
        Assert.NotSame(packed, HalvornUtils.getSpriteByName("ui/packed.png"));
    }

    [Fact]
    public void Every_extension_occurrence_is_stripped_for_built_in_images_and_sounds_go_by_the_name_before_the_first_dot()
    {
        BuiltIn("fx/a.old.png", Png());
        BuiltIn("sound/click.wav", Wav());
        // Removing both ".png" from "fx/a.png.old.png" leaves "fx/a.old", which matches the file
        // a.old.png.
        Assert.NotNull(HalvornUtils.getTexture2DByName("fx/a.png.old.png"));
        // The name is cut at its first dot, so asking for .mp3 still finds click.wav; a name
        // without a dot is refused.
        Assert.NotNull(HalvornUtils.getAudioClipByName("sound/click.mp3"));
        Assert.Throws<ArgumentException>(() => HalvornUtils.getAudioClipByName("sound/click"));
    }

    [Fact]
    public void With_packages_mandatory_only_canResources_reaches_the_built_in_templates()
    {
        BuiltIn("update/update.prefab", Encoding.UTF8.GetBytes("""{ "name": "Update" }"""));
        AppConst.MustBundleMode = true;
        Assert.Null(HalvornUtils.getPrefabByName("update/update.prefab", false));
        Assert.Equal("Update", HalvornUtils.getPrefabByName("update/update.prefab", true)!.Name);
    }

    [Fact]
    public void One_name_cached_as_a_texture_is_a_type_error_for_a_template_and_a_texture_gets_one_sprite()
    {
        BuiltIn("ui/bg.png", Png());
        var texture = HalvornUtils.getTextureByName("ui/bg.png")!;
        // The template lookup meets the texture already cached for this name, so the cast throws
        // instead of giving null.
        Assert.Throws<InvalidCastException>(() => HalvornUtils.getPrefabByName("ui/bg.png", true));
        Assert.Same(HalvornUtils.getSpriteByTexture(texture), HalvornUtils.getSpriteByTexture(texture));
    }

    [Fact]
    public void Asynchronous_lookups_answer_at_once_when_built_in_and_in_a_later_frame_from_packages()
    {
        BuiltIn("ui/icon.png", Png());
        UiPackage();
        var got = new List<string>();
        HalvornUtils.getSpriteByNameAsync("ui/icon.png", s => got.Add("built-in " + (s != null)));
        HalvornUtils.getSpriteByNameAsync("ui/packed.png", s => got.Add("packed " + (s != null)));
        // Checked before any frame has run: the built-in callback was made inside the call, the
        // packaged one is still waiting.
        Assert.Equal(["built-in True"], got);
        // The limit of ten frames turns a callback that never comes into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 10 && got.Count < 2; i++) host.Engine.RunFrame();
        Assert.Equal(["built-in True", "packed True"], got);
    }
}

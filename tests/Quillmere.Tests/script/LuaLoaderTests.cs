/*
 * Checks where LuaLoader takes its settings from and what AddBundle does with a missing, a good
 * and a damaged package. Files go into the fixture's folders first, then a loader is built and
 * AddBundle called, and the outcome is read from beZip, ReadFile and the lines the host logged.
 * The loader under test also becomes LuaFileUtils.Instance, which is static state shared with the
 * code that reads scripts. Two further tests cover the resource manager lookup and the md5
 * helpers.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly HostFixture _host = new();

    /// <summary>
    /// The instance goes before the host whose log and folders it was built on; the conditional
    /// call copes with a loader that a test's own using has already cleared away.
    /// </summary>
    public void Dispose()
    {
        LuaFileUtils.Instance?.Dispose();
        _host.Dispose();
    }

    private string ContentFolder => _host.Engine.App.Folders.PackagedContentPath;

    /// <summary>
    /// The lines are gathered anew at each access, so an assertion made after AddBundle sees what
    /// that call logged.
    /// </summary>
    private string[] Info => [.. _host.Lines(LogLevel.Information)];

    private string[] Errors => [.. _host.Lines(LogLevel.Error)];

    /// <summary>
    /// Scrambles each text with the given key word before packing it, as the loader expects to undo
    /// that on reading. The file name is appended to Util.DataPath by plain concatenation, so that
    /// path has to end in a separator.
    /// </summary>
    private void WriteScriptPackage(string fileName, string keyWord, params (string AssetPath, string Text)[] scripts)
    {
        var writer = new AssetPackageWriter(LuaFileUtils.ScriptPackageName);
        foreach (var (path, text) in scripts) writer.AddText(path, LuaFileUtils.encodeLua(path, Encoding.UTF8.GetBytes(text), keyWord));
        writer.WriteToFile(Util.DataPath + fileName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loader_takes_bundle_mode_from_the_settings_and_the_platform_from_the_engine(bool bundleMode)
    {
        AppConst.LuaBundleMode = bundleMode;
        using var loader = new LuaLoader();
        Assert.Equal(bundleMode, loader.beZip);
        Assert.Same(loader, LuaFileUtils.Instance);
        Assert.Equal(PlatformKind.Desktop, loader.Context.Platform);
        Assert.Same(_host.Engine.Log, loader.Context.Log);
        Assert.Equal(ScriptKey.DefaultKeyWord, loader.Context.KeyWord);
    }

    [Fact]
    public void AddBundle_of_a_missing_file_logs_the_url_and_changes_nothing()
    {
        using var loader = new LuaLoader();
        loader.AddBundle("Lua/Missing.unity3d");

        // AddBundle lower-cases the name it is given: Lua/Missing.unity3d is looked for, and
        // logged, as lua/missing.unity3d.
        var url = Util.DataPath + "lua/missing.unity3d";
        Assert.Contains("[AddBundle] url=" + url + " exists=False LuaBundleMode=False beZip=False", Info);
        Assert.Equal(["[AddBundle] 文件不存在: " + url], Errors);
        Assert.False(loader.beZip);
        Assert.Empty(loader.Packages);
    }

    [Fact]
    public void AddBundle_of_a_good_package_switches_bundle_mode_on_and_scripts_read_from_it()
    {
        WriteScriptPackage("textureimage.unity3d", ScriptKey.DefaultKeyWord,
            ("Assets/Lua/Main.lua.bytes", "print('main')"), ("Assets/Lua/Logic/Game.lua.bytes", "return '游戏'"));
        using var loader = new LuaLoader();

        loader.AddBundle("TextureImage.unity3d");

        var url = Util.DataPath + "textureimage.unity3d";
        Assert.Contains("[AddBundle] url=" + url + " exists=True LuaBundleMode=False beZip=False", Info);
        Assert.Contains("[AddBundle] OK key=textureimage beZip=true", Info);
        Assert.True(loader.beZip);
        Assert.True(LuaFileUtils.Instance!.beZip);
        // Both spellings resolve to packed assets: Logic/Game finds
        // Assets/Lua/Logic/Game.lua.bytes, and Main.lua, with its extension, finds
        // Assets/Lua/Main.lua.bytes.
        Assert.Equal("return '游戏'", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")!));
        Assert.Equal("print('main')", Encoding.UTF8.GetString(loader.ReadFile("Main.lua")!));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AddBundle_of_a_damaged_package_logs_that_loading_returned_null()
    {
        // The bytes open with the zip signature but no archive follows, so a check of the
        // signature alone would let this file through.
        File.WriteAllBytes(Util.DataPath + "textureimage.unity3d", Encoding.ASCII.GetBytes("PK\u0003\u0004 not really a zip"));
        using var loader = new LuaLoader();

        loader.AddBundle("textureimage.unity3d");

        Assert.Contains(Errors, e => e.StartsWith("ASSETS: package '", StringComparison.Ordinal));
        // The package reader logs its own ASSETS line first; AddBundle's summary is the last
        // error.
        var error = Errors[^1];
        Assert.StartsWith("[AddBundle] loading the package returned null: the package and the engine version are not compatible", error);
        Assert.EndsWith(" " + Util.DataPath + "textureimage.unity3d", error);
        Assert.False(loader.beZip);
    }

    [Fact]
    public void The_key_word_of_the_content_settings_file_unscrambles_the_package()
    {
        // The file must exist before the loader is constructed, since the constructor fixes the
        // key word in its context. The package is scrambled with the same seven characters; with
        // another word ReadFile would not give back the text.
        File.WriteAllText(Path.Combine(ContentFolder, "quillmere.json"), "{ \"scriptKeyWord\": \"zz9plur\" }");
        WriteScriptPackage("textureimage.unity3d", "zz9plur", ("Assets/Lua/Main.lua.bytes", "return 42"));
        using var loader = new LuaLoader();
        Assert.Equal("zz9plur", loader.Context.KeyWord);

        loader.AddBundle("textureimage.unity3d");

        Assert.Equal("return 42", Encoding.UTF8.GetString(loader.ReadFile("Main")!));
    }

    [Fact]
    public void A_key_word_of_the_wrong_length_in_the_settings_file_is_refused()
    {
        File.WriteAllText(Path.Combine(ContentFolder, "quillmere.json"), "{ \"scriptKeyWord\": \"toolongkey\" }");
        var error = Assert.Throws<ArgumentException>(() => new LuaLoader());
        Assert.Contains("quillmere.json", error.Message);
        Assert.Contains("has 10 characters but must have exactly 7", error.Message);
    }

    [Fact]
    public void The_resource_manager_is_looked_up_by_name()
    {
        _host.LoadBootScene("GameManager", "Boot");
        _host.Engine.RunFrame();
        using var loader = new LuaLoader();
        Assert.Same(AppFacade.Instance.GetManager<ResourceManager>("ResourceManager"), loader.resMgr);
        // Same would also pass if both lookups gave null, so this rules that out.
        Assert.NotNull(loader.resMgr);
    }

    [Fact]
    public void Util_md5_helpers_give_lower_case_hex_of_texts_and_files()
    {
        // The digest is that of the text's UTF-8 bytes. WriteAllText adds no byte order mark, so
        // the file below holds just the three bytes of abc.
        Assert.Equal("7eca689f0d3389d9dea66ae112e5cfd7", Util.md5("你好"));
        var file = Path.Combine(ContentFolder, "hello.txt");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
    }
}

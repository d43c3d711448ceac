/*
 * Checks how folder paths, URLs and start settings are worked out from the platform, the editor
 * flag and the content settings file. Each test creates its own HostFixture, as the platform and
 * content folder are chosen in its constructor, and then reads the static members of Util,
 * AppConst and LuaConst. Expected paths are built from the folders of the running host, so they
 * hold wherever the fixture puts its files. Tests that write a settings file call
 * AppConst.Initialise afterwards to have it read.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.App;

public sealed class FolderTests
{
    [Fact]
    public void On_the_desktop_the_data_folder_is_the_packaged_content_folder()
    {
        using var host = new HostFixture(PlatformKind.Desktop);
        var app = host.Engine.App.Folders;

        // Data and content path are the same folder here, both with a trailing slash that callers
        // may append a file name to; FrameworkRoot has none.
        Assert.Equal(app.EngineDataPath + "/StreamingAssets/", Util.DataPath);
        Assert.Equal(app.EngineDataPath + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal("file://" + app.PackagedContentPath + "/", Util.GetRelativePath());
        Assert.Equal(app.EngineDataPath + "/Tessavine", AppConst.FrameworkRoot);
    }

    [Theory]
    [InlineData("MyGame")]
    [InlineData("content")]
    public void On_the_desktop_a_content_folder_of_another_name_is_the_data_folder_itself(string name)
    {
        using var host = new HostFixture(PlatformKind.Desktop, contentFolder: name);
        var app = host.Engine.App.Folders;

        // The folder name must come from PackagedContentPath: a fixed "StreamingAssets" would pass
        // the test above but fail here.
        Assert.Equal(app.EngineDataPath + "/" + name, app.PackagedContentPath);
        Assert.Equal(app.PackagedContentPath + "/", Util.DataPath);
        Assert.Equal(app.PackagedContentPath + "/", Util.AppContentPath());
        Assert.Equal("file://" + app.PackagedContentPath + "/", Util.GetRelativePath());
    }

    [Fact]
    public void On_android_the_data_folder_is_under_the_persistent_folder_and_content_is_a_jar_url()
    {
        using var host = new HostFixture(PlatformKind.Android);
        var app = host.Engine.App.Folders;

        Assert.Equal(app.PersistentDataPath + "/tessavine/", Util.DataPath);
        Assert.StartsWith("jar:file://", Util.AppContentPath());
        Assert.EndsWith("!/assets/", Util.AppContentPath());
        // Packaged content sits inside an archive on Android, so the path is a URL: the archive
        // file comes before "!", the folder inside it after. Such a path cannot be opened with
        // ordinary file calls, unlike the data folder.
        Assert.Equal("jar:file://" + app.EngineDataPath + "!/assets/", Util.AppContentPath());
        Assert.Equal("file:///" + Util.DataPath, Util.GetRelativePath());
    }

    [Fact]
    public void In_the_editor_the_relative_path_is_the_working_folder_assets()
    {
        // The editor flag wins over the platform: Android is set, yet the result is a path below
        // the working folder. Backslashes are turned round because Windows gives them in
        // CurrentDirectory.
        using var host = new HostFixture(PlatformKind.Android, editor: true);
        Assert.Equal("file://" + Environment.CurrentDirectory.Replace("\\", "/") + "/Assets/StreamingAssets/", Util.GetRelativePath());
    }

    [Fact]
    public void Script_binding_folders_follow_the_engine_folders()
    {
        using var host = new HostFixture(PlatformKind.Android);
        var app = host.Engine.App.Folders;
        Assert.Equal(app.EngineDataPath + "/Tessavine/Lua", LuaConst.luaDir);
        Assert.Equal(app.EngineDataPath + "/Tessavine/Corvale/Lua", LuaConst.corvaleDir);
        Assert.Equal(app.PersistentDataPath + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(app.PersistentDataPath + "/Android/Lua/mobdebug/", LuaConst.zbsDir);
        Assert.True(LuaConst.openLuaSocket);
        Assert.False(LuaConst.openZbsDebugger);
    }

    /// <summary>
    /// Outside the editor the result is 0 whatever is on disk. In the editor, -1 means that the
    /// StreamingAssets folder or its files.txt is missing, and -2 that the generated folder is
    /// missing or empty. The first is checked before the second: with neither folder present the
    /// result is -1.
    /// </summary>
    [Theory]
    [InlineData(false, "nothing", 0)]
    [InlineData(true, "nothing", -1)]
    [InlineData(true, "streaming without manifest", -1)]
    [InlineData(true, "streaming", -2)]
    [InlineData(true, "streaming and empty generated", -2)]
    [InlineData(true, "streaming and generated", 0)]
    public void The_runtime_file_check_looks_at_files_only_in_the_editor(bool editor, string layout, int expected)
    {
        using var host = new HostFixture(PlatformKind.Desktop, editor);
        var engineData = host.Engine.App.Folders.EngineDataPath;
        var streaming = Path.Combine(engineData, "StreamingAssets");
        var generated = Path.Combine(engineData, "Tessavine", "Corvale", "Source", "Generate");
        // Directory.Delete throws when the folder is missing, so this relies on the fixture having
        // created it. The layout is then built up from nothing.
        Directory.Delete(streaming, recursive: true);
        // The layout text steers the set-up by its start and end. For example, "streaming and
        // empty generated" creates both folders and files.txt but no Binding.cs, which gives -2.
        if (layout.StartsWith("streaming"))
        {
            Directory.CreateDirectory(streaming);
            File.WriteAllText(Path.Combine(streaming, layout == "streaming without manifest" ? "other.txt" : "files.txt"), "x|0|0");
        }
        if (layout.EndsWith("generated")) Directory.CreateDirectory(generated);
        if (layout == "streaming and generated") File.WriteAllText(Path.Combine(generated, "Binding.cs"), "");

        Assert.Equal(expected, Util.CheckRuntimeFile());
    }

    [Fact]
    public void The_urls_are_composed_once_from_the_content_host_setting()
    {
        using var host = new HostFixture();
        File.WriteAllText(Path.Combine(host.Engine.App.Folders.PackagedContentPath, ContentSettings.FileName), "{\"serverHost\":\"http://127.0.0.1:9999\"}");
        AppConst.Initialise();

        // The setting has no trailing slash and reads back with one, so the URL paths can be
        // joined on directly.
        Assert.Equal("http://127.0.0.1:9999/", AppConst.ServerHost);
        Assert.Equal("http://127.0.0.1:9999/update/getMd5List?gameId=14", AppConst.FileListUrl);
        Assert.Equal("http://127.0.0.1:9999/update/downFile/-_-14-_-", AppConst.DownFileUrl);

        // Changing the parts later does not touch the finished URL, which still carries game id
        // 14.
        AppConst.gameId = "99";
        AppConst.ServerHost = "http://elsewhere/";
        Assert.Equal("http://127.0.0.1:9999/update/getMd5List?gameId=14", AppConst.FileListUrl);
    }

    /// <summary>
    /// Two kinds of bad input are told apart. A value of the wrong type, such as "no" for the
    /// switch, is passed over without a warning and the default stays. Text that is not a JSON
    /// object, whether broken or an array, gives the defaults and a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"updateMode\": false}", false, false)]
    [InlineData("{}", true, false)]
    [InlineData("{\"scriptKeyWord\": \"k3yw0rd\"}", true, false)]
    [InlineData("{\"updateMode\": true, \"serverHost\": \"\"}", true, false)]
    [InlineData("{\"updateMode\": \"no\"}", true, false)]
    [InlineData("{ broken", true, true)]
    [InlineData("[1, 2]", true, true)]
    public void The_update_switch_starts_from_the_content_settings(string json, bool expected, bool warns)
    {
        using var host = new HostFixture();
        File.WriteAllText(Path.Combine(host.Engine.App.Folders.PackagedContentPath, ContentSettings.FileName), json);
        AppConst.Initialise();

        Assert.Equal(expected, AppConst.UpdateMode);
        Assert.Equal(AppConst.DefaultServerHost, AppConst.ServerHost);
        Assert.Equal(warns, host.Lines(LogLevel.Warning).Any(l => l.StartsWith("CONFIG: cannot read")));
    }

    [Fact]
    public void Without_a_host_setting_the_defaults_apply()
    {
        // No settings file is written by this test, so the values checked are the defaults.
        using var host = new HostFixture();
        Assert.Equal(AppConst.DefaultServerHost, AppConst.ServerHost);
        Assert.True(AppConst.UpdateMode);
        Assert.False(AppConst.showFPS || AppConst.LuaByteMode || AppConst.LuaBundleMode || AppConst.MustBundleMode);
        Assert.Equal("StreamingAssets", AppConst.AssetDir);
        Assert.Equal(("", 0, ""), (AppConst.UserId, AppConst.SocketPort, AppConst.SocketAddress));
    }
}

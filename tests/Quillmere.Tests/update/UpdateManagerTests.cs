/*
 * Tests the update manager at three depths: the static parsing of the startup text, the progress
 * report on a bare manager without a host, and complete runs on the desktop layout. There the data
 * folder is the packaged content itself, so nothing is extracted and an update changes it in
 * place. Configuration results land in static AppConst fields, which is why the first test notes
 * their values before the call.
 */
using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Tests.Update;

/// <summary>The update manager's startup configuration, developer panel and progress texts.</summary>
public sealed class UpdateManagerTests
{
    /// <summary>
    /// Fields are split at the hyphen, fewer than six change nothing, and further ones are ignored.
    /// The second row shows how flags are read: bundle needs the exact text true, so True gives
    /// false, while fps is on unless the text is false, so no gives true. The third row shows that
    /// an upper-case scheme is not recognised and gets another one in front.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, bool, bool, bool> Configurations => new()
    {
        // text, list URL prefix (null: unchanged), download URL, bundle, fps, bytecode, script packages
        { "10.0.0.5:80-G7-true-false-true-true", "http://10.0.0.5:80/update/getMd5List?gameId=G7&time=", "http://10.0.0.5:80/update/downFile/-_-G7-_-", true, false, true, true },
        { "https://u.example:8443-9-True-no-false-x-more-fields", "https://u.example:8443/update/getMd5List?gameId=9&time=", "https://u.example:8443/update/downFile/-_-9-_-", false, true, false, false },
        { "HTTP://h-1-false-false-false-false", "http://HTTP://h/update/getMd5List?gameId=1&time=", "http://HTTP://h/update/downFile/-_-1-_-", false, false, false, false },
        { "h-1-true-false-true", null, null, false, false, false, false },
        { "", null, null, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void A_startup_configuration_takes_effect_with_six_fields(string text, string? list, string? download, bool bundle, bool fps, bool byteMode, bool luaBundle)
    {
        using var host = new HostFixture();
        var (listBefore, downloadBefore) = (AppConst.FileListUrl, AppConst.DownFileUrl);
        // Taken before the call, so the stamp in the list URL cannot be smaller; two seconds are
        // allowed for the call itself.
        var before = long.Parse(UpdateManager.GetTimeStamp(), CultureInfo.InvariantCulture);
        UpdateManager.ApplyStartupConfiguration(text);
        if (list == null)
        {
            Assert.Equal((listBefore, downloadBefore), (AppConst.FileListUrl, AppConst.DownFileUrl));
            return;
        }
        Assert.StartsWith(list, AppConst.FileListUrl, StringComparison.Ordinal);
        // What follows the expected prefix must be nothing but the number, or the parse throws.
        var time = long.Parse(AppConst.FileListUrl[list.Length..], CultureInfo.InvariantCulture);
        Assert.InRange(time, before, before + 2);
        Assert.Equal(download, AppConst.DownFileUrl);
        Assert.Equal((bundle, fps, byteMode, luaBundle), (AppConst.MustBundleMode, AppConst.showFPS, AppConst.LuaByteMode, AppConst.LuaBundleMode));
    }

    /// <summary>
    /// The first row divides by 1,048,576 to get 3.00 and 1.00, and a third of the bytes gives the
    /// bar 33. The second row has a total of zero: the bar must be 0, without a failing division.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3_145_728L, 1_048_576L, "共 3.00M，已下载 1.00M 文件：2/5", 33, false)]
    [InlineData(3, 3, 0L, 0L, "共 0.00M，已下载 0.00M 文件：3/3", 0, true)]
    // Single precision: 14305.115 rounds up.
    [InlineData(2, 1, 20_000_000_000L, 15_000_000_000L, "共 19073.49M，已下载 14305.12M 文件：1/2", 75, false)]
    public void A_download_report_sets_the_bottom_line_the_bar_and_on_the_last_file_the_top_line(int max, int process, long most, long current, string bottom, int bar, bool last)
    {
        var manager = new UpdateManager();
        manager.downStatus(max, process, "ignored", most, current);
        Assert.Equal(bottom, manager.textBottom_message);
        Assert.Equal(bar, manager.slider_value);
        // The file count decides this, not the bytes: 3 of 3 ends the update even with 0 bytes
        // reported.
        Assert.Equal(last, manager.canEnterGame);
        Assert.Equal(last ? "更新完成,正在进入游戏。" : null, manager.textTop_message);
        // Each report notes its time, which the watchdog measures from.
        Assert.NotEqual(0, manager.lastTime);
    }

    [Fact]
    public void With_the_marker_file_nothing_happens_until_start_is_clicked_and_the_panel_is_remembered()
    {
        using var rig = new UpdateRig(PlatformKind.Desktop);
        // The file's presence is enough, as it is empty. It must exist before the start for the
        // panel to appear.
        File.WriteAllText(rig.Data + "halvorn", "");
        var host = rig.Start();
        for (var i = 0; i < 20; i++) host.Engine.RunFrame();
        var manager = rig.Manager!;
        Assert.Equal("等待输入热更新地址", manager.textTop!.Text);
        Assert.Equal(0, rig.Count(LogLevel.Warning, "LoadUpdate---->>>"));

        // The panel is a sibling of the text line, so the search goes up to their common parent
        // first.
        var debug = HalvornBehaviour.FindChild(manager.textTop.Owner.Transform.Parent!.Owner, "debug")!;
        UiInputField Input(string name) => HalvornBehaviour.FindChild(debug, name)!.GetComponent<UiInputField>()!;
        Assert.True(debug.ActiveSelf);
        // Nothing has been saved yet, so the fields show the built-in defaults.
        Assert.Equal(("14", UpdateManager.DevelopmentAddress, UpdateManager.DevelopmentAddress), (Input("InputFieldGameId").Text, Input("InputFieldIp").Text, Input("InputFieldGameServer").Text));
        Assert.True(HalvornBehaviour.FindChild(debug, "Toggle")!.GetComponent<UiToggle>()!.IsOn);

        Input("InputFieldIp").Text = "127.0.0.1:" + rig.Server.Port;
        Input("InputFieldGameServer").Text = "127.0.0.1:4300";
        HalvornBehaviour.FindChild(debug, "Toggle")!.GetComponent<UiToggle>()!.IsOn = false;
        var start = HalvornBehaviour.FindChild(debug, "btnStart")!;
        // Calls the click handler directly, so no pointer input has to be simulated. The fields
        // above must be set first, as the handler reads them.
        EventTriggerListener.Get(start).onClick!(start);
        rig.RunUntilGame();

        Assert.Equal(2.0, rig.GameVersion());
        Assert.StartsWith("http://127.0.0.1:" + rig.Server.Port + "/update/getMd5List?gameId=14&time=", AppConst.FileListUrl, StringComparison.Ordinal);
        Assert.Equal("127.0.0.1:4300", UpdateManager.serverAddress);
        // The rig's ini has false in the bytecode field, so the true here does not come from that
        // text.
        Assert.Equal((false, true, false), (AppConst.MustBundleMode, AppConst.LuaByteMode, AppConst.LuaBundleMode));
        var settings = host.Engine.Settings;
        // The values are stored as text, the toggle included, under the names of the input fields
        // and ToggleAssetsBundle.
        Assert.Equal(("14", "127.0.0.1:" + rig.Server.Port, "127.0.0.1:4300", "false"),
            (settings.GetString("InputFieldGameId"), settings.GetString("InputFieldIp"), settings.GetString("InputFieldGameServer"), settings.GetString("ToggleAssetsBundle")));
        // On the desktop the data folder is the packaged content: it was updated in place, never emptied.
        Assert.Empty(rig.DifferingFiles());
        Assert.True(File.Exists(rig.Data + "halvorn"));
        Assert.Equal(0, rig.Count(LogLevel.Information, "正在解包文件"));
        // The address is static and would otherwise carry over into later tests.
        UpdateManager.serverAddress = "";
    }

    [Fact]
    public void A_host_stopped_before_the_game_started_shuts_down_without_errors()
    {
        using var rig = new UpdateRig(PlatformKind.Desktop);
        File.WriteAllText(rig.Data + "halvorn", "");
        var host = rig.Start();
        // With the marker file the manager is still waiting for the click after these frames, so
        // the stop meets an unfinished update.
        for (var i = 0; i < 5; i++) host.Engine.RunFrame();
        rig.Stop();
        // The local variable is needed here, because Stop sets the rig's own Host to null.
        Assert.Empty(host.Lines(LogLevel.Error));
        Assert.Empty(host.Lines(LogLevel.Exception));
    }

    [Theory]
    [InlineData("no screen")]
    [InlineData("no bar")]
    [InlineData("no canvas")]
    public void A_screen_that_cannot_be_shown_starts_the_game_on_the_content_at_hand(string fault)
    {
        using var rig = new UpdateRig(PlatformKind.Desktop);
        var scene = UpdateRig.BootScene;
        switch (fault)
        {
            case "no screen": File.Delete(rig.ScreenFile); break;
            // The screen still loads, but the node the manager looks for has another name.
            case "no bar": File.WriteAllText(rig.ScreenFile, File.ReadAllText(rig.ScreenFile).Replace("\"Slider\"", "\"Bar\"", StringComparison.Ordinal)); break;
            // Here the screen file is intact and the scene lacks the canvas to show it on.
            case "no canvas": scene = scene.Replace("\"Canvas\"", "\"Board\"", StringComparison.Ordinal); break;
        }
        rig.Start(bootScene: scene);
        rig.RunUntilGame();
        Assert.Equal(1.0, rig.GameVersion());
        // Without a screen no check is made, so the packaged version 1 runs although the server
        // offers version 2.
        Assert.Equal(0, rig.Count(LogLevel.Warning, "LoadUpdate---->>>"));
        // An absent file gives a warning, while a screen that exists but cannot be used gives one
        // error.
        Assert.Equal(fault == "no screen" ? 0 : 1, rig.Count(LogLevel.Error, "UPDATE: the update screen 'update/update.prefab' cannot be shown"));
        // A missing screen is no error, but a developer is told why nothing was updated.
        Assert.Equal(fault == "no screen" ? 1 : 0, rig.Count(LogLevel.Warning, "UPDATE: no update screen 'update/update.prefab' in the built-in resources"));
    }
}

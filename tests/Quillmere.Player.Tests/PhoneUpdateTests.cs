using System.Security.Cryptography;
using System.Text.Json;
using Quillmere.UpdateServer;
using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>
/// The demo on the emulated phone: its application package holds an older release than the development update
/// server publishes, so a first run extracts, downloads and starts the new release, and a second run downloads nothing.
/// </summary>
public sealed class PhoneUpdateTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-phone-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // The demo's source with overlays copied over it, packed.
    private string PackRelease(string name, string output, params string[] overlays)
    {
        var demo = Path.Combine(PlayerProcess.RepoRoot, "samples", "demo");
        var source = Path.Combine(root, "src-" + name);
        PlayerProcess.CopyInto(Path.Combine(demo, "source"), source);
        foreach (var overlay in overlays) PlayerProcess.CopyInto(Path.Combine(demo, overlay), source);
        PlayerProcess.QuitWhenTheGameStarts(source);
        return PlayerProcess.Pack(source, output);
    }

    [Fact]
    public async Task A_first_run_shows_the_update_and_starts_the_published_release_and_a_second_run_downloads_nothing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a window: run the tests under xvfb-run (scripts/test.sh does)");
        var package = PackRelease("1", Path.Combine(root, "phone", "assets"), "release-1", "phone");
        var published = PackRelease("2", Path.Combine(root, "published"), "phone");
        using var server = new UpdateServer.UpdateServer(new UpdateServerOptions { Folder = published, GameId = "14" });
        server.Start();
        // The package names the demo's fixed address; this run's server listens elsewhere.
        File.WriteAllText(Path.Combine(package, "ini"), "127.0.0.1:" + server.Port + "-14-false-true-false-false");
        // One download hangs until the screen has been photographed, then the watchdog's next check fetches it.
        server.Stall("textureimage.unity3d");
        var data = Path.Combine(root, "data");
        var png = Path.Combine(root, "updating.png");

        var run = Task.Run(() => PlayerProcess.Run(["--log-level", "debug", "--platform", "android", "--content", package, "--data", data, "--seconds", "30",
            "--width", "1280", "--height", "720", "--screenshot", png, "--screenshot-frame", "240"]));
        var until = DateTime.UtcNow.AddMinutes(1);
        while (!File.Exists(png) && !run.IsCompleted && DateTime.UtcNow < until) await Task.Delay(50);
        server.Clear("textureimage.unity3d");
        var first = await run;

        Assert.True(first.ExitCode == 0, first.Out + first.Error);
        Assert.Contains("正在解包文件:>jar:file://" + Path.Combine(root, "phone").Replace('\\', '/') + "!/assets/textureimage.unity3d", first.Out);
        Assert.Contains("Game: content release 1.1", first.Out);
        Assert.DoesNotContain("Game: content release 1.0", first.Out);
        ScreenShowsProgress(png);

        // Every file of the data folder that the server lists has the published bytes.
        using (var http = new HttpClient())
        using (var list = JsonDocument.Parse(await http.GetStringAsync(server.BaseAddress + "update/getMd5List?gameId=14")))
        {
            var phoneData = Path.Combine(data, "tessavine");
            foreach (var entry in list.RootElement.GetProperty("md5List").EnumerateArray())
            {
                var file = Path.Combine(phoneData, entry.GetProperty("filePath").GetString()!);
                Assert.True(File.Exists(file), "missing " + file);
                Assert.Equal(entry.GetProperty("md5Value").GetString(), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
            }
        }

        var second = PlayerProcess.Run(["--headless", "--log-level", "debug", "--platform", "android", "--content", package, "--data", data, "--seconds", "3"]);
        Assert.True(second.ExitCode == 0, second.Out + second.Error);
        Assert.Contains("没有需要更新的文件", second.Out);
        Assert.DoesNotContain("正在解包文件", second.Out);
        Assert.Contains("Game: content release 1.1", second.Out);
    }

    [Fact]
    public void The_phone_layout_needs_the_assets_folder_of_a_package()
    {
        var result = PlayerProcess.Run(["--headless", "--frames", "2", "--platform", "android", "--content", PlayerProcess.DemoContent]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("must be the 'assets' folder of an application package", result.Error);
    }

    // The top line and the bottom line of the update screen carry text while a download is under way.
    private static void ScreenShowsProgress(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = Raylib.LoadImage(png);
        try
        {
            var top = Ink(image, 100, 30, 1180, 90);
            var bottom = Ink(image, 100, 640, 1180, 676);
            Assert.True(top > 800, "too little ink in the top line: " + top);
            Assert.True(bottom > 300, "too little ink in the bottom line: " + bottom);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Ink(Image image, int x0, int y0, int x1, int y1) => BannerAssert.Pixels(image, x0, y0, x1, y1, c => c.R > 150 && c.G > 140);
}

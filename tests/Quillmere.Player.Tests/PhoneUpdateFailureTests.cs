using System.Diagnostics;
using Quillmere.UpdateServer;

namespace Quillmere.Player.Tests;

/// <summary>The demo's phone package (release 1.0) and the published release 1.1, packed once for the class.</summary>
public sealed class PhoneReleases : IDisposable
{
    public PhoneReleases()
    {
        var demo = Path.Combine(PlayerProcess.RepoRoot, "samples", "demo");
        Package = Pack("1", Path.Combine(Root, "phone", "assets"), Path.Combine(demo, "release-1"), Path.Combine(demo, "phone"));
        Published = Pack("2", Path.Combine(Root, "published"), Path.Combine(demo, "phone"));
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-phone-releases-" + Guid.NewGuid().ToString("N"));

    public string Package { get; }

    public string Published { get; }

    // The demo's source with overlays copied over it, packed.
    private string Pack(string name, string output, params string[] overlays)
    {
        var source = Path.Combine(Root, "src-" + name);
        PlayerProcess.CopyInto(Path.Combine(PlayerProcess.RepoRoot, "samples", "demo", "source"), source);
        foreach (var overlay in overlays) PlayerProcess.CopyInto(overlay, source);
        PlayerProcess.QuitWhenTheGameStarts(source);
        return PlayerProcess.Pack(source, output);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// A download of the script package that fails, stalls until the run ends, or is cut off by killing the player: the
/// package on the device stays as it was, so a later start without a network runs the game on release 1.0.
/// </summary>
public sealed class PhoneUpdateFailureTests(PhoneReleases releases) : IClassFixture<PhoneReleases>, IDisposable
{
    private const string ScriptPackage = "textureimage.unity3d";
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-phone-fault-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("fails")]
    [InlineData("stalls until the run ends")]
    [InlineData("stalls and the player is killed")]
    public async Task A_script_package_download_that_does_not_complete_leaves_the_game_starting_on_the_content_on_the_device(string fault)
    {
        var package = Path.Combine(root, "phone", "assets");
        PlayerProcess.CopyInto(releases.Package, package);
        var data = Path.Combine(root, "data");
        using var server = new UpdateServer.UpdateServer(new UpdateServerOptions { Folder = releases.Published, GameId = "14" });
        server.Start();
        File.WriteAllText(Path.Combine(package, "ini"), "127.0.0.1:" + server.Port + "-14-false-true-false-false");
        if (fault == "fails") server.Fail(ScriptPackage);
        else server.Stall(ScriptPackage);
        string[] phone = ["--headless", "--log-level", "debug", "--platform", "android", "--content", package, "--data", data];

        if (fault == "stalls and the player is killed")
        {
            var output = await RunUntilKilledMidTransfer([.. phone, "--seconds", "60"], Path.Combine(data, "tessavine"));
            Assert.Contains("下载", output);
        }
        else
        {
            // After a failed download the game starts, which ends the run; eight seconds end a stalled one before the
            // watchdog's next check.
            var first = PlayerProcess.Run([.. phone, "--seconds", "8"]);
            Assert.True(first.ExitCode == 0, first.Out + first.Error);
            Assert.Contains("下载" + server.BaseAddress + "update/downFile/-_-14-_-" + ScriptPackage, first.Out);
            Assert.DoesNotContain("下载完成" + Path.Combine(data, "tessavine", ScriptPackage), first.Out);
            if (fault == "fails") Assert.Contains("Game: content release 1.0", first.Out);
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(package, ScriptPackage)), File.ReadAllBytes(Path.Combine(data, "tessavine", ScriptPackage)));

        var offline = PlayerProcess.Run([.. phone, "--network", "none", "--seconds", "3"]);
        Assert.True(offline.ExitCode == 0, offline.Out + offline.Error);
        Assert.Contains("warning: [UpdateManager] 网络不可达或重试达上限(tryTimes=1)，直接进入游戏", offline.Error);
        Assert.Contains("Game: content release 1.0", offline.Out);
    }

    // Runs the player until its script package download has received bytes, then kills it; returns what it printed.
    private static async Task<string> RunUntilKilledMidTransfer(IEnumerable<string> args, string phoneData)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Player.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var until = DateTime.UtcNow.AddMinutes(1);
            while (ReceivedBytes(phoneData) == 0)
            {
                if (process.HasExited || DateTime.UtcNow > until)
                    lock (output) Assert.Fail("the script package download never got under way:\n" + output);
                await Task.Delay(20);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        lock (output) return output.ToString();
    }

    // Bytes in the side files of the script package's transfers, wherever under the data folder they are.
    private static long ReceivedBytes(string phoneData) =>
        Directory.Exists(phoneData)
            ? Directory.GetFiles(phoneData, ScriptPackage + "*.download", SearchOption.AllDirectories).Sum(f => { try { return new FileInfo(f).Length; } catch (IOException) { return 0; } })
            : 0;
}

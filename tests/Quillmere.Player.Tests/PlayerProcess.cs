using System.Diagnostics;

namespace Quillmere.Player.Tests;

/// <summary>Runs the built player as its own process and collects what it printed.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Out, string Error);

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
            }
            throw new InvalidOperationException("the repository root (with Quillmere.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The demo's content, packed from samples/demo/source by the packer once per test run.</summary>
    public static string DemoContent => PackedDemo.Value;

    private static readonly Lazy<string> PackedDemo = new(PackDemo);

    private static string PackDemo() =>
        // The content folder is named as the host's data folder expects it on the desktop.
        Pack(Path.Combine(RepoRoot, "samples", "demo", "source"), Path.Combine(Path.GetTempPath(), "qm-demo-" + Environment.ProcessId, "StreamingAssets"));

    /// <summary>
    /// Makes a copy of the demo's source end its run once a release of the game has started and said which, instead of
    /// running out its seconds: the run's time limit stays only as the bound of a run that never gets there.
    /// </summary>
    public static void QuitWhenTheGameStarts(string source) =>
        File.AppendAllText(Path.Combine(source, "lua", "Logic", "Release.lua"),
            "\n-- Added by the tests: the game's start announces the release in this frame, then the run ends.\nEngine.App.Quit()\n");

    /// <summary>Copies every file of a folder tree into a folder; a file already there is replaced, or an error when not <paramref name="overwrite"/>.</summary>
    public static void CopyInto(string from, string to, bool overwrite = true)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite);
        }
    }

    /// <summary>The demo copied to root/source with a Servers.lua naming these addresses, packed into root/app/StreamingAssets.</summary>
    public static string PackDemoWithServers(string root, int gamePort, string webSocket, string http)
    {
        var source = Path.Combine(root, "source");
        CopyInto(Path.Combine(RepoRoot, "samples", "demo", "source"), source, overwrite: false);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Servers.lua"),
            $"Servers = {{ gameHost = \"127.0.0.1\", gamePort = {gamePort}, webSocket = \"{webSocket}\", http = \"{http}\", ping = \"127.0.0.1\" }}");
        return Pack(source, Path.Combine(root, "app", "StreamingAssets"));
    }

    /// <summary>Packs a content source folder with the packer into a content folder.</summary>
    public static string Pack(string source, string output, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmere.Packer.dll"), "content", "--source", source, "--out", output }.Concat(extra))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("packing '" + source + "' failed: " + error.Result);
        return output;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Player.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (environment != null)
        {
            foreach (var (key, value) in environment) start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not stop within two minutes: " + string.Join(' ', args));
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}

using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Quillmere.KcpBench;

/// <summary>Finds node and the node-kcp that the interop tests installed, and starts the reference client script.</summary>
internal static class NodePeer
{
    public const string InstallHelp =
        "install Node.js and a C++ build toolchain (Debian: apt-get install nodejs npm g++ make python3), then build node-kcp "
        + "with scripts/test.sh (ensure_kcp_node_peer in scripts/common.sh) or `npm install --prefix tests/Quillmere.Kcp.Tests/node`";

    /// <summary>The folder of the bench's node script, beside this source file.</summary>
    public static string ScriptFolder { get; } = SourceFolder();

    /// <summary>The reference client script.</summary>
    public static string Script => Path.Combine(ScriptFolder, "node", "kcp-echo-client.js");

    /// <summary>The node-kcp native module the script requires through a relative path.</summary>
    public static string NativeModule =>
        Path.GetFullPath(Path.Combine(ScriptFolder, "..", "..", "tests", "Quillmere.Kcp.Tests", "node", "node_modules", "node-kcp", "build", "Release", "kcp.node"));

    /// <summary>Null when node runs and loads node-kcp; otherwise what is missing.</summary>
    public static string? Missing()
    {
        if (!File.Exists(NativeModule)) return "node-kcp is not built (" + NativeModule + " is missing)";
        try
        {
            var (exitCode, output) = Run(TimeSpan.FromSeconds(30), "-e", "require(process.argv[1]); console.log('loaded')", NativeModule);
            return exitCode == 0 && output.Contains("loaded", StringComparison.Ordinal) ? null : "node-kcp does not load: " + output.Trim();
        }
        catch (Win32Exception e)
        {
            return "node could not be run (" + e.Message + ")";
        }
    }

    /// <summary>Runs node with the arguments; returns its exit code and its output, or -1 when it ran out of time.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] arguments)
    {
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = ScriptFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info) ?? throw new Win32Exception("node did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Only this process, which this bench started.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}

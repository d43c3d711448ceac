/*
 * Prepares the node-kcp package once per test process and starts Node scripts as peers for the
 * tests. Start asks EnsureInstalled for the working folder, which triggers Install on first use
 * through a Lazy value. Install looks for the native kcp.node file, runs npm only while it is
 * missing, and finally loads the module in Node as proof. Callers own the Process they get from
 * Start and end it with Stop.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Quillmere.Kcp.Tests;

/// <summary>Installs (when missing) and runs the node-kcp peer scripts of the node folder beside this file.</summary>
internal static class NodeKcp
{
    /// <summary>
    /// Applies to each command separately, so an install followed by a rebuild may take up to twice
    /// these four minutes.
    /// </summary>
    private const int InstallTimeoutMs = 240_000;
    /// <summary>
    /// Lazy lets one thread run Install while others wait, and it also keeps an exception. After a
    /// failed install, later callers get the same error at once without another npm run.
    /// </summary>
    private static readonly Lazy<string> Folder = new(Install);

    /// <summary>The node folder, with node-kcp built; throws with what to install when that cannot be done.</summary>
    public static string EnsureInstalled() => Folder.Value;

    /// <summary>Starts `node SCRIPT ARGS...` in the node folder with standard output redirected.</summary>
    public static Process Start(string script, params string[] arguments)
    {
        // Both output streams are redirected, so the caller should read them; a script that fills
        // an unread pipe blocks.
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = EnsureInstalled(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"node {script} did not start");
    }

    /// <summary>Ends a process this test started (by its own handle) and waits for it.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                // Killing the whole tree matters for npm, which starts further processes that
                // would otherwise outlive it.
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the node folder is found in the
    /// source tree and not in the build output. Call it without an argument.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string path = "") => Path.Combine(Path.GetDirectoryName(path)!, "node");

    private static string Install()
    {
        string folder = SourceFolder();
        string native = Path.Combine(folder, "node_modules", "node-kcp", "build", "Release", "kcp.node");
        const string Help = "install Node.js and npm (Debian: apt-get install nodejs npm) and a C++ build toolchain (g++ make python3), "
            + "then run `npm install --prefix tests/Quillmere.Kcp.Tests/node` (and `npm rebuild node-kcp` in that folder if kcp.node was not built)";
        if (!File.Exists(Path.Combine(folder, "package.json")))
        {
            throw new InvalidOperationException($"the node peer folder {folder} is missing");
        }

        // The presence of kcp.node decides each step, not npm's exit code: install first, rebuild
        // if that left no binary, then give up with the help text.
        if (!File.Exists(native))
        {
            Run("npm", folder, "install", "--no-audit", "--no-fund");
        }

        if (!File.Exists(native))
        {
            Run("npm", folder, "rebuild", "node-kcp");
        }

        if (!File.Exists(native))
        {
            throw new InvalidOperationException($"node-kcp could not be built ({native} is missing): {Help}");
        }

        // A binary can exist and still fail to load, for example when built for another Node
        // version, so Node must print "loaded" after the require.
        string check = Run("node", folder, "-e", "require('node-kcp/index.js'); console.log('loaded')");
        if (!check.Contains("loaded", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"node-kcp does not load ({check.Trim()}): {Help}");
        }

        return folder;
    }

    /// <summary>
    /// Returns standard output followed by standard error and ignores the exit code, so callers
    /// must judge success by other evidence.
    /// </summary>
    private static string Run(string program, string folder, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            using Process process = Process.Start(info)!;
            // Both reads start before the wait. Otherwise a child that fills one pipe would block,
            // and the wait would run into its timeout.
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(InstallTimeoutMs))
            {
                // Ending the process lets the pending reads complete, so a timeout returns the
                // partial text rather than throwing.
                Stop(process);
            }

            return stdout.Result + stderr.Result;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"`{program}` could not be run ({e.Message}): install Node.js and npm (Debian: apt-get install nodejs npm)", e);
        }
    }
}

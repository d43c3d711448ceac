using System.Diagnostics;

namespace Quillmere.Testing;

/// <summary>An npm folder of the repository, installed on first use.</summary>
internal static class NodeFolder
{
    /// <summary>
    /// The folder, with `npm install` run when <paramref name="marker"/> (a path inside node_modules) is missing;
    /// <paramref name="shownFolder"/> gives the folder as the help line names it, from the repository root (asked only
    /// when the folder needs installing).
    /// </summary>
    public static string Installed(string folder, string marker, Func<string> shownFolder)
    {
        if (File.Exists(Path.Combine(folder, "node_modules", marker))) return folder;
        var help = "install Node.js and npm (Debian: apt-get install nodejs npm), then run `npm install --prefix " + shownFolder() + "`";
        try
        {
            var info = new ProcessStartInfo("npm") { WorkingDirectory = folder, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "install", "--no-audit", "--no-fund" }) info.ArgumentList.Add(a);
            using var npm = Process.Start(info)!;
            var output = npm.StandardOutput.ReadToEndAsync();
            var errors = npm.StandardError.ReadToEndAsync();
            if (!npm.WaitForExit(240_000)) npm.Kill(entireProcessTree: true);
            npm.WaitForExit();
            if (npm.ExitCode != 0) throw new InvalidOperationException("npm install failed: " + output.Result + errors.Result + "; " + help);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("npm could not be run (" + e.Message + "): " + help, e);
        }
        return folder;
    }
}

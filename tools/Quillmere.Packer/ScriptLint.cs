using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillmere.Packer;

/// <summary>
/// Runs luacheck (Debian: lua-check) over the scripts: undefined globals and unused variables. The host's globals
/// come from its registration tables, so they are not reported; a global that one of the game's own scripts sets
/// (its modules: Game, Network, …) counts as defined for all of them, as the game's shared VM sees it.
/// </summary>
internal static partial class ScriptLint
{
    /// <summary>The program run; QUILLMERE_LUACHECK names another.</summary>
    public static string Program => Environment.GetEnvironmentVariable("QUILLMERE_LUACHECK") is { Length: > 0 } p ? p : "luacheck";

    /// <summary>What to install when luacheck is missing.</summary>
    public const string InstallHint = "install the Debian package lua-check (sudo apt-get install lua-check)";

    /// <summary>One finding: the script file, line, column, luacheck's code and message.</summary>
    public sealed record Finding(string File, int Line, int Column, string Code, string Message)
    {
        public override string ToString() => "lint: " + File + ":" + Line + ":" + Column + ": " + Message + " (" + Code + ")";
    }

    /// <summary>The findings for the scripts, in file and line order; throws <see cref="PackerFailure"/> when luacheck cannot run.</summary>
    public static List<Finding> Run(IReadOnlyList<string> files, IReadOnlyCollection<string> hostGlobals)
    {
        if (files.Count == 0) return [];
        // 11x: globals set, mutated, read; 211 unused local, 213 unused loop variable. Unused arguments are left
        // out: callbacks take what the host passes, used or not.
        var args = new List<string> { "--formatter", "plain", "--codes", "--no-color", "--std", "luajit", "--only", "11", "211", "213" };
        if (hostGlobals.Count > 0)
        {
            args.Add("--globals");
            args.AddRange(hostGlobals);
        }
        args.Add("--");
        args.AddRange(files);

        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new PackerFailure("packer: --lint could not start '" + Program + "'; " + InstallHint, PackerCommandLine.ExitUsage);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new PackerFailure("packer: --lint needs luacheck, which is not installed; " + InstallHint + ", or pack without --lint", PackerCommandLine.ExitUsage);
        }
        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // luacheck exits 1 with warnings, 2 with errors (a file it could not check), 3 and more when it failed.
            if (process.ExitCode > 2)
                throw new PackerFailure("packer: luacheck failed (exit " + process.ExitCode + "): " + (error.Result + output).Trim());
            return Interpret(output);
        }
    }

    private static List<Finding> Interpret(string output)
    {
        var all = new List<Finding>();
        foreach (var line in output.Split('\n'))
        {
            var m = FindingLine().Match(line.TrimEnd('\r'));
            if (m.Success)
                all.Add(new Finding(m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[4].Value, m.Groups[5].Value));
        }
        var setByGame = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in all)
        {
            if (f.Code == "W111" && VariableName(f.Message) is { } name) setByGame.Add(name);
        }
        // Reading a global, or setting a field of one (W112), that neither the host nor a game script sets.
        return [.. all.Where(f => f.Code is "W211" or "W213" or "E011" || f.Code is "W112" or "W113" && !setByGame.Contains(VariableName(f.Message) ?? ""))];
    }

    private static string? VariableName(string message)
    {
        var m = QuotedName().Match(message);
        return m.Success ? m.Groups[1].Value : null;
    }

    [GeneratedRegex(@"^(.+?):(\d+):(\d+): \(([EW]\d+)\) (.*)$")]
    private static partial Regex FindingLine();

    [GeneratedRegex(@"'([^']+)'")]
    private static partial Regex QuotedName();
}

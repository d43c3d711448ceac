/*
 * Covers the --lint option of the scripts command, which runs luacheck over the sources. One test
 * needs the real tool and is skipped where PATH does not hold it; the other points the packer at a
 * tool name that does not exist and checks the advice it prints.
 */
namespace Quillmere.Packer.Tests;

public sealed class ScriptLintTests : IDisposable
{
    private readonly PackerWorkspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Looks for a file named exactly "luacheck" in each PATH folder and stops at the first hit.
    /// The reason is set in either case, since an out parameter must be assigned, but it only
    /// matters when the result is true.
    /// </summary>
    private static bool LuacheckMissing(out string why)
    {
        why = "luacheck is not installed (Debian: lua-check; scripts/test.sh installs it)";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (File.Exists(Path.Combine(dir, "luacheck"))) return false;
        }
        return true;
    }

    [SkippableFact]
    public void Lint_reports_undefined_globals_and_unused_variables_but_not_the_hosts_or_the_games_own_globals()
    {
        Skip.If(LuacheckMissing(out var why), why);
        _work.Script("Main.lua", """
            function Main()
              local label = Engine.SceneObject.New("Label")
              label.transform.localPosition = Vector3.New(1, 2, 3)
              Quillmere.Util.Log(tostring(Engine.UiTextAlignment.MiddleCentre))
              UpdateBeat:Add(function() end)
              StartCoroutine(function() WaitForSeconds(1) end)
              Logger.Log(cjson == nil and "x" or "y")
              local unused = 1
              Game.Score = Scroe + 1
              Helpr.x = 2
              for i, v in ipairs({}) do print(v) end
            end
            """);
        // Game and Network are defined only in these files, so leaving them out of the findings
        // needs the globals of all the scripts together.
        _work.Script("Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() Network.Start() end");
        _work.Script("Logic/Network.lua", "Network = {}\nfunction Network.Start() end");

        // Findings do not fail the pack: the code stays 0 and the package is written despite five
        // of them.
        Assert.Equal(0, _work.PackScripts("--lint"));

        var main = Path.Combine(_work.Source, "Main.lua");
        var lint = _work.Out.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("lint: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                "lint: " + main + ":7:14: accessing undefined variable 'cjson' (W113)",
                "lint: " + main + ":8:9: unused variable 'unused' (W211)",
                "lint: " + main + ":9:16: accessing undefined variable 'Scroe' (W113)",
                "lint: " + main + ":10:3: mutating non-standard global variable 'Helpr' (W112)",
                "lint: " + main + ":11:7: unused loop variable 'i' (W213)",
                "lint: 5 findings in 1 of 3 scripts",
            ],
            lint);
        Assert.True(File.Exists(_work.Output));
    }

    [Fact]
    public void Without_luacheck_lint_says_what_to_install()
    {
        _work.Script("Main.lua", "function Main() end");
        Environment.SetEnvironmentVariable("QUILLMERE_LUACHECK", "luacheck-not-installed-here");
        try
        {
            Assert.Equal(2, _work.PackScripts("--lint"));
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even when the assertion
            // fails; null deletes it.
            Environment.SetEnvironmentVariable("QUILLMERE_LUACHECK", null);
        }
        Assert.Contains("packer: --lint needs luacheck, which is not installed; install the Debian package lua-check (sudo apt-get install lua-check), or pack without --lint", _work.Err);
    }
}

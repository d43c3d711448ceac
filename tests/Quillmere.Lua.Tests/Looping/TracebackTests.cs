/*
 * Checks that error reports lead a script author to the failing line, whether the engine loop or
 * C# made the call. Most cases load a small script, trigger its callback, and pass the reported
 * text to Frames, which cuts the traceback into lines, innermost frame first. The expected line
 * numbers are tied to the script strings, so adding a line to one shifts them.
 */
namespace Quillmere.Lua.Tests;

/// <summary>A script error's traceback starts in the function that failed and walks out through the game's own frames.</summary>
public sealed class TracebackTests
{
    // game.lua: a helper that fails on line 3, called from line 6 of the function each case runs.
    private const string Game =
        "local function helper(t)\n" +
        "  local v = 1\n" +
        "  return t.x + v\n" +
        "end\n" +
        "function callback(...)\n" +
        "  helper(nil)\n" +
        "  return 1\n" +
        "end\n";

    /// <summary>
    /// Each case pairs a label for the failure message with the Lua line that installs callback.
    /// The coroutine cases wait first, so callback runs from the frame loop and not inside
    /// StartCoroutine.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "a beat listener", "UpdateBeat:Add(callback)" },
        { "a listener with self", "UpdateBeat:Add(callback, {})" },
        { "a frame routine", "StartCoroutine(function() Yield() callback() return 1 end)" },
        { "a frame routine after a wait", "StartCoroutine(function() WaitForSeconds(0.01) callback() return 1 end)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_error_in_a_helper_names_the_helper_and_its_caller_with_lines(string kind, string install)
    {
        using var e = new EngineVm();
        e.Vm.Scripts.Add("game.lua", Game);
        e.State.DoFile("game.lua");
        e.State.DoString(install, "=install");
        e.RunFrames(3);

        // A beat listener fails again in each of the three frames while a coroutine ends at its
        // first error, so repeated identical texts are folded into one.
        var error = Assert.Single(e.Vm.Errors.Distinct());
        Assert.Contains("game.lua:3: attempt to index local 't' (a nil value)", error);
        var frames = Frames(error);
        Assert.True(frames.Length >= 2, kind + ": " + error);
        Assert.StartsWith("game.lua:3: in function 'helper'", frames[0]);
        Assert.StartsWith("game.lua:6: in function", frames[1]);
    }

    [Fact]
    public void An_error_in_a_called_function_names_the_helper_first()
    {
        using var e = new EngineVm();
        e.Vm.Scripts.Add("game.lua", Game);
        e.State.DoFile("game.lua");
        using var f = e.State.GetFunction("callback")!;

        var error = Assert.Throws<LuaScriptException>(() => f.Invoke());
        var frames = Frames(error.Describe());
        Assert.StartsWith("game.lua:3: in function 'helper'", frames[0]);
        Assert.StartsWith("game.lua:6: in function", frames[1]);
    }

    [Fact]
    public void An_error_raised_with_error_starts_at_the_raising_function()
    {
        using var e = new EngineVm();
        e.Vm.Scripts.Add("raise.lua", "local function check(v)\n  if not v then error('no value', 2) end\nend\nfunction callback()\n  check(nil)\nend\n");
        e.State.DoFile("raise.lua");
        e.State.DoString("UpdateBeat:Add(callback)", "=install");
        e.RunFrames(1);

        var error = Assert.Single(e.Vm.Errors);
        Assert.Contains("raise.lua:5: no value", error);
        // error is itself a C function and may head the traceback, so C frames are dropped before
        // counting.
        var frames = Frames(error).Where(f => !f.StartsWith("[C]", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("raise.lua:2: in function 'check'", frames[0]);
        Assert.StartsWith("raise.lua:5: in function", frames[1]);
    }

    private static string[] Frames(string text)
    {
        // Text without a traceback fails here and is shown whole, instead of giving an empty array
        // and an index error in the caller.
        var at = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        Assert.True(at >= 0, text);
        return [.. text[(at + "stack traceback:".Length)..].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }
}

/*
 * Checks the debugger inside the test process, where the test thread plays the frame thread and
 * requests are answered only while it runs frames. A single request goes straight to RunUntil,
 * which keeps calling Frame until the response arrives. Longer conversations run in Task.Run,
 * because a breakpoint holds the test thread inside Frame and the editor's side must go on from
 * another thread. The tests look at the VM's hook, coroutine list, globals and chunk names before
 * and after such exchanges. The last test needs no debugger and loads a real file from disk.
 */
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Debugger.Tests;

/// <summary>When the debugger sets the VM's hook, when it removes it, and what it leaves behind.</summary>
public sealed class HookLifecycleTests
{
    private const string GamePath = "/home/dev/mygame/lua/Logic/Game.lua";

    private static Dictionary<string, string> Scripts => new()
    {
        ["Logic/Game"] = "Game = {}\nfunction Game.Tick()\n  local x = 1\n  return x\nend\n",
        ["Logic/Late"] = "Late = {}\nlocal v = 41\nLate.value = v + 1\n",
    };

    /// <summary>
    /// Builds the arguments of setBreakpoints. The list replaces the file's earlier one, so calling
    /// it without lines clears that file. The path goes into the JSON unescaped and must therefore
    /// hold no backslashes or quotes.
    /// </summary>
    private static string Breakpoints(string path, params int[] lines) =>
        "{\"source\":{\"path\":\"" + path + "\"},\"breakpoints\":[" + string.Join(",", lines.Select(l => "{\"line\":" + l + "}")) + "]}";

    [Fact]
    public void Listening_or_attached_without_breakpoints_sets_no_hook_and_a_breakpoint_in_a_loaded_script_sets_a_line_hook_until_it_goes()
    {
        using var d = new InProcessDebugger(Scripts);
        d.Vm.DoFile("Logic/Game");
        // Kept from before the attach, so that the last check can compare coroutine.create with it
        // by identity.
        d.Vm.DoString("OriginalCreate = coroutine.create");
        d.Frame();
        Assert.False(d.Hook.Set, "listening sets no hook");

        var editor = d.Attach();
        d.Frame();
        Assert.False(d.Hook.Set, "attached without breakpoints sets no hook");

        d.RunUntil(editor.Request("setBreakpoints", Breakpoints("/elsewhere/lua/Logic/Other.lua", 3)));
        Assert.False(d.Hook.Set, "a breakpoint in a script that is not loaded sets no hook");

        // Logic/Game was loaded by DoFile above, so this path matches a loaded chunk and the hook
        // appears, with the line mask alone.
        d.RunUntil(editor.Request("setBreakpoints", Breakpoints(GamePath, 3)));
        Assert.Equal((true, LuaDebugApi.LUA_MASKLINE), d.Hook);

        d.RunUntil(editor.Request("setBreakpoints", Breakpoints(GamePath)));
        Assert.False(d.Hook.Set, "removing the last breakpoint removes the hook");

        // Set again so that the disconnect has a hook to remove.
        d.RunUntil(editor.Request("setBreakpoints", Breakpoints(GamePath, 3)));
        d.RunUntil(editor.Request("disconnect", "{}"));
        d.Frame();
        Assert.False(d.Hook.Set, "a disconnect removes the hook");
        Assert.Equal(true, d.Vm.DoString("return rawequal(coroutine.create, OriginalCreate)")[0]);
        Assert.False(d.Server.Attached);
    }

    [Fact]
    public void A_breakpoint_in_a_script_loaded_later_stops_there_reads_its_locals_and_tells_the_host_of_the_stop()
    {
        using var d = new InProcessDebugger(Scripts);
        // LoadLate is cleared before the require, so the script loads in one frame only, and only
        // after the editor has set the flag.
        d.Vm.DoString("function Frame() if LoadLate then LoadLate = false require('Logic.Late') end end");
        d.FrameFunction = "Frame";
        var editor = d.Attach();
        var (stops, goes) = (0, 0);
        d.Server.Stopped += () => stops++;
        d.Server.Resumed += () => goes++;

        var (line, source, v) = d.RunUntil(Task.Run(async () =>
        {
            await editor.Request("setBreakpoints", Breakpoints("/home/dev/mygame/lua/Logic/Late.lua", 3));
            var stopped = editor.Event("stopped");
            await editor.Request("evaluate", "{\"expression\":\"LoadLate = true\"}");
            var e = await stopped;
            var thread = e.GetProperty("body").GetProperty("threadId").GetInt32();
            var trace = await editor.Request("stackTrace", "{\"threadId\":" + thread + "}");
            var top = trace.GetProperty("body").GetProperty("stackFrames")[0];
            // The frame id comes from the stack trace and makes `v` resolve as a local of the
            // stopped script; v is no global.
            var value = await editor.Request("evaluate", "{\"expression\":\"v\",\"frameId\":" + top.GetProperty("id").GetInt32() + "}");
            await editor.Request("continue", "{\"threadId\":" + thread + "}");
            return (top.GetProperty("line").GetInt32(), top.GetProperty("source").GetProperty("path").GetString(), value.GetProperty("body").GetProperty("result").GetString());
        }));

        Assert.Equal(3, line);
        Assert.Equal("/home/dev/mygame/lua/Logic/Late.lua", source);
        Assert.Equal("41", v);
        Assert.Equal((1, 1), (stops, goes));
        d.Frame();
        Assert.Equal(42.0, d.Vm.GetGlobal("Late.value"));
    }

    [Fact]
    public void A_game_held_at_a_breakpoint_longer_than_the_watchdog_allows_is_not_stopped_as_a_stuck_script()
    {
        using var d = new InProcessDebugger(Scripts);
        var stuck = new List<string>();
        // Reports go into the list, so an empty list at the end means that the watchdog never
        // fired.
        using var watchdog = new ScriptWatchdog(TimeSpan.FromMilliseconds(200), stuck.Add);
        watchdog.Watch(d.Vm);
        // The server gets the same watchdog that watches the VM, so that it can take a stop into
        // account. The hold below lasts 1500 ms against a limit of 200 ms.
        d.Server.Watchdog = watchdog;
        d.Vm.DoString("function Frame() if LoadLate then LoadLate = false require('Logic.Late') end end");
        d.FrameFunction = "Frame";
        var editor = d.Attach();

        d.RunUntil(Task.Run(async () =>
        {
            await editor.Request("setBreakpoints", Breakpoints("/home/dev/mygame/lua/Logic/Late.lua", 3));
            var stopped = editor.Event("stopped");
            await editor.Request("evaluate", "{\"expression\":\"LoadLate = true\"}");
            var e = await stopped;
            // Held well past the limit and its grace: the editor's time, not the script's.
            await Task.Delay(1500);
            await editor.Request("continue", "{\"threadId\":" + e.GetProperty("body").GetProperty("threadId").GetInt32() + "}");
            return true;
        }));
        d.Frame();

        Assert.Empty(stuck);
        Assert.Equal(42.0, d.Vm.GetGlobal("Late.value"));
    }

    [Fact]
    public void A_coroutine_made_while_attached_is_a_thread_until_it_ends()
    {
        using var d = new InProcessDebugger(Scripts);
        var editor = d.Attach();
        // Made after the attach and left suspended at its yield. The global Co keeps it reachable,
        // so garbage collection can't be what removes it from the list later.
        d.Vm.DoString("Co = coroutine.create(function() local here = 1 coroutine.yield() end) coroutine.resume(Co)");
        var names = ThreadNames(d, editor);
        Assert.Equal(2, names.Count);
        Assert.Equal("main", names[0]);
        Assert.StartsWith("coroutine ", names[1]);
        Assert.Contains(":1)", names[1]);

        // The second resume runs past the yield to the end of the function, and the finished
        // coroutine leaves the list.
        d.Vm.DoString("coroutine.resume(Co)");
        Assert.Equal(["main"], ThreadNames(d, editor));
    }

    private static List<string> ThreadNames(InProcessDebugger d, InProcessDebugger.Client editor)
    {
        var threads = d.RunUntil(editor.Request("threads", "{}"));
        return [.. threads.GetProperty("body").GetProperty("threads").EnumerateArray().Select(t => t.GetProperty("name").GetString()!)];
    }

    [Fact]
    public void A_request_it_does_not_know_fails_with_its_name_and_the_session_goes_on()
    {
        using var d = new InProcessDebugger(Scripts);
        var editor = d.Attach();
        var failed = d.RunUntil(editor.Request("readMemory", "{\"memoryReference\":\"0\",\"count\":1}"));
        Assert.False(failed.GetProperty("success").GetBoolean());
        Assert.Contains("readMemory", failed.GetProperty("message").GetString());
        // An ordinary request after the refused one shows that the connection still works.
        var threads = d.RunUntil(editor.Request("threads", "{}"));
        Assert.Equal("main", threads.GetProperty("body").GetProperty("threads")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void With_openZbsDebugger_a_loose_script_is_named_by_its_full_path()
    {
        // Short: Lua cuts file names in its messages to 60 characters.
        var root = Path.Combine(Path.GetTempPath(), "qmc" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "Logic"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Logic", "Fail.lua"), "error('failed here')\n");
            using var loader = new LuaFileUtils(new LuaLoaderContext { Log = new EngineLog() });
            // The question mark stands for the script's name, so Logic/Fail is looked up as
            // Logic/Fail.lua below the root.
            loader.AddSearchPath(root + "/?.lua", false);
            // The same loader and script are used twice, so the only difference between the two
            // messages is NameChunksByPath: first the name as requested, then the full path.
            using (var plain = new LuaState(loader))
            {
                var e = Assert.Throws<LuaScriptException>(() => plain.DoFile("Logic/Fail"));
                Assert.StartsWith("Logic/Fail:1: failed here", e.Message);
            }
            using var named = new LuaState(loader) { NameChunksByPath = true };
            var byPath = Assert.Throws<LuaScriptException>(() => named.DoFile("Logic/Fail"));
            Assert.StartsWith(Path.Combine(root, "Logic", "Fail.lua") + ":1: failed here", byPath.Message);
            // Loaded chunk names keep Lua's leading "@", which marks a chunk that came from a
            // file; error messages leave it out.
            Assert.Contains("@" + Path.Combine(root, "Logic", "Fail.lua"), named.LoadedChunks);
        }
        finally
        {
            // The states and the loader are declared inside the try block, so they are disposed
            // before the folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}

/*
 * Runs scripts that never return and checks that ScriptWatchdog ends them with a script error. A
 * test creates the watchdog with a limit and a callback, calls Watch on the state, and only then
 * runs the script. The watchdog stops a script through the Lua debug hook, so the tests also check
 * that the hook is given back afterwards. Pause and Resume bracket calls that are allowed to take
 * long.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;
using static Quillmere.Lua.LuaDebugApi;

namespace Quillmere.Lua.Tests;

/// <summary>A call into scripts that runs too long is stopped with a script error at the line it was running.</summary>
public sealed unsafe class WatchdogTests
{
    /// <summary>
    /// Short enough to keep the tests quick; the expected messages contain this value as "0.3 s",
    /// so change them together.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(0.3);

    // Each loop never ends by itself; the compiler is off, since compiled loops do not look at hooks.
    public static TheoryData<string, string> Loops => new()
    {
        { "an empty loop", "jit.off()\nwhile true do\nend" },
        { "a loop of calls", "jit.off()\nlocal n = 0\nwhile true do\n  n = n + #tostring(n)\nend" },
        { "a loop that catches every error", "jit.off()\nwhile true do\n  pcall(function() while true do end end)\nend" },
        { "a loop in a called function", "jit.off()\nlocal function spin()\n  while true do end\nend\nspin()" },
    };

    /// <summary>
    /// The loop that catches errors is the hard case: its pcall swallows the first error, so a
    /// single one would not end the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_call_that_does_not_return_fails_with_the_watchdogs_message_and_a_traceback(string kind, string chunk)
    {
        using var vm = new Vm();
        // Collects what the watchdog reports through its callback; it must stay empty when the
        // script could be stopped.
        var stuck = new List<string>();
        using var watchdog = new ScriptWatchdog(Limit, stuck.Add);
        watchdog.Watch(vm.State);

        var error = Assert.Throws<LuaScriptException>(() => vm.State.DoString(chunk, "=loop"));

        Assert.Contains("the script ran longer than 0.3 s without returning and was stopped by the watchdog", error.Message);
        Assert.StartsWith("loop:", error.Message);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Contains("loop:", error.LuaTraceback);
        Assert.True(stuck.Count == 0, kind + ": " + string.Join(" | ", stuck));
        // The VM goes on, without the watchdog's hook.
        Assert.Equal(2.0, vm.Eval("return 1 + 1"));
        // Hook, mask and count must all be back to nothing, or later scripts would go on paying
        // for the hook.
        Assert.Equal((IntPtr.Zero, 0, 0), HookOf(vm.State.MainThread));
    }

    [Fact]
    public void The_hook_in_place_before_comes_back_when_the_call_ends()
    {
        using var vm = new Vm();
        using var watchdog = new ScriptWatchdog(Limit, _ => { });
        watchdog.Watch(vm.State);
        var L = vm.State.MainThread;
        var counting = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&CountHook;
        // Installs a count hook that fires after each million instructions. A Lua state has one
        // hook slot, so the watchdog has to replace this one to do its work.
        SetHook(L, counting, LUA_MASKCOUNT, 1_000_000);

        Assert.Throws<LuaScriptException>(() => vm.State.DoString("jit.off() while true do end", "=loop"));

        // All three parts are compared, since a hook restored with another mask or count would
        // behave differently.
        Assert.Equal((counting, LUA_MASKCOUNT, 1_000_000), HookOf(L));
        SetHook(L, IntPtr.Zero, 0, 0);
    }

    [Fact]
    public void A_frame_routine_that_does_not_yield_fails_as_a_coroutine_and_the_next_frame_runs()
    {
        using var e = new EngineVm();
        using var watchdog = new ScriptWatchdog(Limit, _ => { });
        watchdog.Watch(e.State);
        // The coroutine yields once before it spins, so it gets stuck when a frame resumes it and
        // not inside this DoString call.
        e.State.DoString("jit.off() frames = 0 UpdateBeat:Add(function() frames = frames + 1 end) StartCoroutine(function() Yield() while true do end end)", "=game");

        e.RunFrames(3);

        var error = Assert.Single(e.Vm.Errors);
        Assert.Contains("a coroutine failed: game:1: the script ran longer than 0.3 s", error);
        // The frame with the stuck coroutine counts too: three frames give three updates, and just
        // one error is logged.
        Assert.Equal(3.0, e.State.GetGlobal("frames"));
    }

    [Fact]
    public void A_paused_watchdog_lets_a_long_call_finish()
    {
        using var vm = new Vm();
        using var watchdog = new ScriptWatchdog(TimeSpan.FromSeconds(0.1), _ => { });
        watchdog.Watch(vm.State);

        watchdog.Pause();
        // The loop is busy for 0.5 s against a limit of 0.1 s. The compiler is off so that a hook
        // would be noticed; otherwise the test could pass without the pause.
        var result = vm.Eval("jit.off() local t = os.clock() while os.clock() - t < 0.5 do end return 'done'");
        watchdog.Resume();

        Assert.Equal("done", result);
    }

    // Imports that skip the GC transition bind when the calling method compiles, which must be after LuaJIT loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (IntPtr, int, int) HookOf(IntPtr L) => (lua_gethook(L), lua_gethookmask(L), lua_gethookcount(L));

    /// <summary>
    /// Kept out of line for the same reason as HookOf: inlined into a test, the import would bind
    /// before new Vm() has run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetHook(IntPtr L, IntPtr hook, int mask, int count) => lua_sethook(L, hook, mask, count);

    /// <summary>
    /// Does nothing when it fires; the test needs only its address, to recognise the hook again.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountHook(IntPtr L, IntPtr ar)
    {
    }
}

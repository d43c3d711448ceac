/*
 * Runs Lua coroutines on simulated engine frames and checks when they resume, how they fail and
 * how they are stopped. EngineVm supplies the script state and the frame loop, and scripts leave
 * their results in globals that the C# side reads between calls to RunFrames. Frames are numbered
 * from zero, so running five frames covers 0 to 4.
 */
namespace Quillmere.Lua.Tests;

public sealed class CoroutineTests
{
    [Fact]
    public void A_script_coroutine_resumes_after_each_engine_wait_at_the_right_frame()
    {
        using var e = new EngineVm();
        var flag = new Flag();
        e.State.SetGlobal("flag", flag);
        e.Vm.Eval("""
            at = {}
            StartCoroutine(function(a, b)
              at.args = a .. b
              WaitForSeconds(0.09)
              at.seconds = Clock.Frame()
              WaitForFixedUpdate()
              at.fixed = Clock.Frame()
              WaitForEndOfFrame()
              at.frameEnd = Clock.Frame()
              Yield(nil)
              at.nextFrame = Clock.Frame()
              Yield(flag)
              at.flag = Clock.Frame()
            end, 'x', 'y')
            """);
        // StartCoroutine runs the body at once up to its first wait, so the arguments are visible
        // before a frame has run.
        Assert.Equal("xy", e.Vm.Eval("return at.args"));

        // Frame n starts at n * 0.02 s, so 0.09 s have passed in frame 5.
        e.RunFrames(5);
        Assert.Null(e.Vm.Eval("return at.seconds"));
        e.RunFrames(1);
        Assert.Equal(5.0, e.Vm.Eval("return at.seconds"));

        e.RunFrames(2);
        // The fixed wait begins in frame 5 and ends in frame 6, the end of that same frame
        // follows, and Yield(nil) moves on to frame 7.
        Assert.Equal(new object?[] { 6.0, 6.0, 7.0 }, e.State.DoString("return at.fixed, at.frameEnd, at.nextFrame"));

        e.RunFrames(3);
        // The flag is still unset through frames 8 to 10, so the coroutine resumes in frame 11,
        // the first one run after IsDone is set.
        Assert.Null(e.Vm.Eval("return at.flag"));
        flag.IsDone = true;
        e.RunFrames(1);
        Assert.Equal(11.0, e.Vm.Eval("return at.flag"));
        Assert.Equal(0, e.State.RunningCoroutineCount);
    }

    [Fact]
    public void An_error_inside_a_coroutine_is_logged_with_its_traceback_and_ends_it()
    {
        using var e = new EngineVm();
        // The Yield makes the error happen in a later frame, outside the StartCoroutine call, so
        // it can only surface in the log.
        e.State.DoString("StartCoroutine(function()\n  Yield()\n  error('inside the coroutine')\n  reached = true\nend)", "=co");
        e.RunFrames(3);
        var error = Assert.Single(e.Vm.Errors);
        Assert.Contains("co:3: inside the coroutine", error);
        Assert.Contains("stack traceback:", error);
        Assert.Null(e.State.GetGlobal("reached"));
        Assert.Equal(0, e.State.RunningCoroutineCount);
    }

    [Fact]
    public void StopCoroutine_stops_a_waiting_coroutine()
    {
        using var e = new EngineVm();
        e.Vm.Eval("co = StartCoroutine(function() WaitForSeconds(0.05) reached = true end)");
        e.RunFrames(1);
        e.Vm.Eval("StopCoroutine(co)");
        // Unstopped, the 0.05 s wait would end within these ten frames and set reached.
        e.RunFrames(10);
        Assert.Null(e.State.GetGlobal("reached"));
        Assert.Equal(0, e.State.RunningCoroutineCount);
    }

    [Fact]
    public void Without_a_runner_StartCoroutine_is_a_script_error()
    {
        using var e = new EngineVm(addLooper: false);
        var error = Assert.Throws<LuaScriptException>(() => e.State.DoString("StartCoroutine(function() end)", "=co"));
        Assert.StartsWith("co:1: StartCoroutine: the VM has no coroutine runner", error.Message);
    }
}

using Quillmere.Debugger.Protocol;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;
using static Quillmere.Lua.LuaDebugApi;
using LuaThread = System.IntPtr;

namespace Quillmere.Debugger;

internal enum StepMode
{
    None,
    In,
    Over,
    Out,
}

// The hook and the stop loop. The hook is set only while it has work: breakpoints in loaded chunks, a pending
// pause or a step; with none of these the VM runs with no hook and its compiler on.
internal sealed unsafe partial class DebugSession : ILuaHookListener
{
    private static readonly TimeSpan HeldFrameInterval = TimeSpan.FromMilliseconds(16);

    // "S" for lua_getinfo, without building a text per line event.
    private static readonly byte* SourceOption = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(2);

    static DebugSession()
    {
        SourceOption[0] = (byte)'S';
        SourceOption[1] = 0;
    }

    private StepMode _step;
    private LuaThread _stepThread;
    private int _stepThreadRef = LUA_NOREF;
    private int _stepDepth;
    private bool _stepOutReturned;
    private bool _pausePending;
    private bool _resume;
    private bool _stopping;
    private bool _readingFrames;
    private int _hiddenLevels;
    private int _mask;
    private string? _lastError;

    public void OnHook(LuaThread L, lua_Debug* ar)
    {
        if (_readingFrames || _stopping || Ended) return;
        if (ar->@event == LUA_HOOKLINE) OnLine(L, ar);
        else if (ar->@event == LUA_HOOKRET) OnReturn(L);
    }

    private void OnLine(LuaThread L, lua_Debug* ar)
    {
        var haveSource = false;
        var line = ar->currentline;
        if (_map.AnyInLoadedChunks && _map.MayStopAt(line))
        {
            lua_getinfo_nopush(L, SourceOption, ar);
            haveSource = true;
            var lines = _map.Lookup(ar->source);
            if (lines != null && (uint)line < (uint)lines.Length && lines[line] is { } bp && Hits(bp, L))
            {
                Stop(L, "breakpoint", null, 0, bp.Id);
                return;
            }
        }
        if (!_pausePending && _step == StepMode.None) return;
        // Pauses and steps end in the game's scripts, not in the binding's base scripts between them.
        if (!haveSource) lua_getinfo_nopush(L, SourceOption, ar);
        if (IsBaseScript(ar->source)) return;
        if (_pausePending)
        {
            Stop(L, "pause", null, 0, null);
            return;
        }
        var done = _step switch
        {
            StepMode.In => true,
            StepMode.Over => StepEnded(L),
            StepMode.Out => _stepOutReturned,
            _ => false,
        };
        if (done) Stop(L, "step", null, 0, null);
    }

    private static bool IsBaseScript(byte* source) => source != null && new ReadOnlySpan<byte>(source, Length(source)).StartsWith("@quillmere/"u8);

    private void OnReturn(LuaThread L)
    {
        if (_step != StepMode.Out || _stepOutReturned) return;
        if (L == _stepThread ? LuaFrameReader.Depth(L) <= _stepDepth : LeftStepThread(L))
        {
            _stepOutReturned = true;
            UpdateHook();
        }
    }

    // Over: back in the frame where the step began or in one that called it; or the stepped coroutine yielded or ended.
    private bool StepEnded(LuaThread L) => L == _stepThread ? LuaFrameReader.Depth(L) <= _stepDepth : LeftStepThread(L);

    private bool LeftStepThread(LuaThread L)
    {
        // A coroutine the stepped one resumed leaves it "normal" (status 0 with frames): not yet left.
        var status = lua_status(_stepThread);
        return status != LUA_OK || LuaFrameReader.Depth(_stepThread) == 0;
    }

    private bool Hits(LineBreakpoint bp, LuaThread L)
    {
        if (bp.Condition != null && _reader != null)
        {
            _readingFrames = true;
            try
            {
                var (ok, value, error) = _reader.Evaluate(L, bp.Condition, L, 0, asCondition: true);
                if (!ok) Forward("the condition '" + bp.Condition + "' of the breakpoint at line " + bp.Line + " failed: " + error + "; stopping there");
                else if (value.Text != "true") return false;
            }
            finally
            {
                _readingFrames = false;
            }
        }
        bp.Hits++;
        return bp.Hit is not { } hit || hit.Stops(bp.Hits);
    }

    private void Forward(string text) =>
        _channel.Emit(DapEvents.Output, new OutputEventBody { Category = "console", Output = text + "\n" }, ProtocolJson.Default.OutputEventBody);

    // The error handlers of the host call this with the message while the failing code is on the stack.
    private int OnScriptError(LuaThread T, string message)
    {
        if (!_breakOnErrors || _stopping || _readingFrames || Ended) return 0;
        try
        {
            _lastError = message;
            Stop(T, "exception", message, LuaFrameReader.FirstScriptLevel(T, 0), null);
        }
        catch (Exception e)
        {
            _log.Error("DEBUGGER: stopping at a script error failed: " + e.Message);
        }
        return 0;
    }

    private void Stop(LuaThread L, string reason, string? text, int hidden, int? breakpointId)
    {
        ClearStep();
        _pausePending = false;
        OnStopped(L, hidden);
        try
        {
            _channel.Emit(DapEvents.Stopped, new StoppedEventBody
            {
                Reason = reason,
                Description = reason == "exception" ? "Paused on a script error" : null,
                Text = text,
                ThreadId = L == _vm!.MainThread ? MainThreadId : IdOf(L),
                AllThreadsStopped = true,
                HitBreakpointIds = breakpointId is { } id ? [id] : null,
            }, ProtocolJson.Default.StoppedEventBody);
            while (!_resume && !Ended)
            {
                while (!_resume && !Ended && _channel.TryTake(out var request)) Handle(request, L);
                if (_resume || Ended) break;
                if (_channel.Closed || _frame.EndRequested)
                {
                    End();
                    break;
                }
                _frame.ShowHeldFrame();
                _channel.WaitForRequest(HeldFrameInterval);
            }
        }
        finally
        {
            OnResumed();
        }
    }

    /// <summary>
    /// The game stops here: from now until <see cref="OnResumed"/> the frame thread runs only the debugger's loop
    /// inside the script (a script watchdog must not count this time).
    /// </summary>
    private void OnStopped(LuaThread L, int hidden)
    {
        Stopped?.Invoke();
        _stopping = true;
        _stoppedThread = L;
        _hiddenLevels = hidden;
        ReleaseHandles();
    }

    /// <summary>The game goes on from the stop that <see cref="OnStopped"/> began.</summary>
    private void OnResumed()
    {
        ReleaseHandles();
        ReleaseThreadRefs();
        _threadsById.Clear();
        _stoppedThread = IntPtr.Zero;
        _hiddenLevels = 0;
        _resume = false;
        _stopping = false;
        UpdateHook();
        Resumed?.Invoke();
    }

    /// <summary>Raised when the game stops (see <see cref="OnStopped"/>). Frame thread.</summary>
    public event Action? Stopped;

    /// <summary>Raised when the game goes on after a stop. Frame thread.</summary>
    public event Action? Resumed;

    private LuaThread _stoppedThread;

    private void Resume(Request request, StepMode mode, LuaThread stoppedIn)
    {
        if (stoppedIn == IntPtr.Zero)
        {
            // Not stopped: the game runs already.
            RespondResumed(request);
            return;
        }
        if (mode != StepMode.None)
        {
            _step = mode;
            _stepThread = stoppedIn;
            _stepDepth = LuaFrameReader.Depth(stoppedIn) - _hiddenLevels;
            _stepOutReturned = false;
            lua_checkstack(stoppedIn, 2);
            lua_pushthread(stoppedIn);
            _stepThreadRef = luaL_ref(stoppedIn, LUA_REGISTRYINDEX);
        }
        _resume = true;
        RespondResumed(request);
    }

    private void RespondResumed(Request request)
    {
        if (request.Command == DapCommands.Continue)
            _channel.Respond(request, new ContinueResponseBody { AllThreadsContinued = true }, ProtocolJson.Default.ContinueResponseBody);
        else _channel.Respond(request);
    }

    private void Pause(Request request)
    {
        if (!_stopping)
        {
            _pausePending = true;
            UpdateHook();
        }
        _channel.Respond(request);
    }

    private void ClearStep()
    {
        _step = StepMode.None;
        _stepOutReturned = false;
        _stepThread = IntPtr.Zero;
        if (_stepThreadRef != LUA_NOREF && _vm is { IsClosed: false } vm) luaL_unref(vm.MainThread, LUA_REGISTRYINDEX, _stepThreadRef);
        _stepThreadRef = LUA_NOREF;
    }

    // Sets the mask the current work needs; unchanged, it leaves the hook alone.
    private void UpdateHook()
    {
        if (_vm is not { IsClosed: false } || Ended) return;
        var mask = 0;
        if (_map.AnyInLoadedChunks || _pausePending || _step is StepMode.In or StepMode.Over || (_step == StepMode.Out && _stepOutReturned)) mask |= LUA_MASKLINE;
        if (_step == StepMode.Out && !_stepOutReturned) mask |= LUA_MASKRET;
        if (mask == _mask) return;
        _mask = mask;
        ReinstallHook();
    }

    /// <summary>
    /// Sets the VM's hook again to what the debugger needs now (none when it needs none); code that replaced the
    /// hook for a while (a watchdog) calls this to give it back. Frame thread.
    /// </summary>
    public void ReinstallHook()
    {
        if (_vm is not { IsClosed: false } vm) return;
        LuaDebugHook.Set(vm.MainThread, this, _mask);
        vm.HoldCompiler(_mask != 0);
    }

    private void RemoveHook(LuaState vm)
    {
        ClearStep();
        _mask = 0;
        LuaDebugHook.Clear(vm.MainThread, this);
        vm.HoldCompiler(false);
    }
}

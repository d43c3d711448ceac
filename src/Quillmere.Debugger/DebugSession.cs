/*
 * Turns debug adapter requests into reads and changes of a running Lua VM. Service drains the
 * channel between frames and the stop loop drains it during a stop; both pass requests to Handle,
 * with a zero thread when the game is not stopped. Frame and variable ids are one-based positions
 * in _frames and _handles, which ReleaseHandles empties as a stop begins and ends. UseVm ties the
 * session to one VM, and ReleaseVm gives back its registry references before the VM field is
 * cleared. Disconnect, a closed channel, Detach and Dispose lead to End, after which the session
 * does not start again.
 */
using System.Text.Json;
using Quillmere.Debugger.Protocol;
using Quillmere.Engine;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;
using LuaThread = System.IntPtr;

namespace Quillmere.Debugger;

/// <summary>
/// One attached editor: answers its requests on the frame thread (between frames, or inside the hook while the
/// game is stopped), sets the VM's hook only while breakpoints in loaded chunks, a step or a pause need it, and
/// sends the game's log as output events. <see cref="Detach"/> leaves the VM as it was before.
/// </summary>
internal sealed unsafe partial class DebugSession : IDisposable
{
    private const int MainThreadId = 1;
    private const string ErrorFilter = "error";

    private readonly DapChannel _channel;
    private readonly EngineLog _log;
    private readonly IHeldFrame _frame;
    private readonly SourceMap _map = new();
    /// <summary>
    /// The containers behind the variable references sent to the editor. Reference n is entry n -
    /// 1, which keeps 0 free to mean "no children".
    /// </summary>
    private readonly List<Container> _handles = [];
    /// <summary>
    /// The frames sent to the editor, frame id n at entry n - 1. A repeated stack trace appends, so
    /// ids given earlier in the same stop still resolve.
    /// </summary>
    private readonly List<(LuaThread Thread, int Level)> _frames = [];
    /// <summary>
    /// Ids by coroutine address, kept until the VM is released, so a coroutine has the same number
    /// in one stop as in the next.
    /// </summary>
    private readonly Dictionary<LuaThread, int> _threadIds = [];
    /// <summary>
    /// The way back from id to coroutine. Cleared when the game goes on and refilled through IdOf,
    /// so it covers only what was listed since then.
    /// </summary>
    private readonly Dictionary<int, LuaThread> _threadsById = [];
    /// <summary>
    /// Registry references that keep the listed coroutines from being collected while the editor
    /// may still ask about them.
    /// </summary>
    private readonly List<int> _threadRefs = [];
    private IDisposable? _logSubscription;
    private LuaState? _vm;
    private LuaFrameReader? _reader;
    /// <summary>
    /// Registry reference to the table whose weak keys are the coroutines made while attached;
    /// LUA_NOREF while there is none.
    /// </summary>
    private int _coroutineTable = LUA_NOREF;
    private int _originalCreate = LUA_NOREF;
    private int _nextBreakpointId = 1;
    private int _nextThreadId = MainThreadId + 1;
    /// <summary>
    /// Belongs to the session and not to the VM: UseVm applies it again to each VM it attaches to.
    /// </summary>
    private bool _breakOnErrors;
    private bool _configured;
    private string? _sourceRoot;

    public DebugSession(DapChannel channel, EngineLog log, IHeldFrame frame)
    {
        _channel = channel;
        _log = log;
        _frame = frame;
    }

    /// <summary>True once the editor disconnected or went away.</summary>
    public bool Ended { get; private set; }

    /// <summary>Attaches to a new VM (or the first one): its chunks, coroutines and errors become visible. Frame thread.</summary>
    public void UseVm(LuaState? vm)
    {
        // The same VM again must change nothing, or its hook and the ids the editor holds would be
        // lost.
        if (ReferenceEquals(vm, _vm)) return;
        // The old VM goes first, while _vm and _reader still point to it; the release works
        // through both fields.
        ReleaseVm();
        _vm = vm;
        _map.ForgetChunks();
        if (vm == null || vm.IsClosed) return;
        _reader = new LuaFrameReader(vm);
        // These chunks loaded before the callback below was set, so nothing else would report
        // them. They must be noted before UpdateHook asks whether a breakpoint lies in a loaded
        // chunk.
        foreach (var chunk in vm.LoadedChunks) _map.NoteChunk(chunk);
        vm.ChunkLoaded = OnChunkLoaded;
        TrackCoroutines(vm);
        if (_breakOnErrors) vm.SetErrorHook(OnScriptError);
        UpdateHook();
    }

    /// <summary>Answers what arrived, and follows the VM the host runs now. Frame thread, between frames.</summary>
    public void Service(LuaState? vm)
    {
        if (Ended) return;
        // A closed VM counts as none. This runs before the requests are taken, so that they are
        // answered from the VM of this frame.
        if (!ReferenceEquals(vm, _vm) || (vm != null && vm.IsClosed)) UseVm(vm is { IsClosed: false } ? vm : null);
        while (_channel.TryTake(out var request)) Handle(request, stoppedIn: IntPtr.Zero);
        // Tested after the queue is drained, so requests that arrived before the close are still
        // handled. A disconnect among them has already ended the session.
        if (_channel.Closed && !Ended) End();
    }

    /// <summary>
    /// Dispatches one request. A non-zero stoppedIn is the Lua thread whose hook or error handler
    /// is running the stop loop; it picks the stack to read and tells Resume whether there is a
    /// stop to leave.
    /// </summary>
    private void Handle(Request request, LuaThread stoppedIn)
    {
        try
        {
            switch (request.Command)
            {
                case DapCommands.Initialize: Initialize(request); break;
                case DapCommands.Attach:
                case DapCommands.Launch: Attach(request); break;
                case DapCommands.SetBreakpoints: SetBreakpoints(request); break;
                case DapCommands.SetExceptionBreakpoints: SetExceptionBreakpoints(request); break;
                case DapCommands.ConfigurationDone: _configured = true; _channel.Respond(request); break;
                case DapCommands.Threads: Threads(request, stoppedIn); break;
                case DapCommands.StackTrace: StackTrace(request, stoppedIn); break;
                case DapCommands.Scopes: Scopes(request); break;
                case DapCommands.Variables: Variables(request, stoppedIn); break;
                case DapCommands.Evaluate: Evaluate(request, stoppedIn); break;
                case DapCommands.Source: SourceText(request); break;
                case DapCommands.ExceptionInfo: ExceptionInfo(request); break;
                case DapCommands.Continue: Resume(request, StepMode.None, stoppedIn); break;
                case DapCommands.Next: Resume(request, StepMode.Over, stoppedIn); break;
                case DapCommands.StepIn: Resume(request, StepMode.In, stoppedIn); break;
                case DapCommands.StepOut: Resume(request, StepMode.Out, stoppedIn); break;
                case DapCommands.Pause: Pause(request); break;
                case DapCommands.Disconnect:
                    // The answer goes out before End, which closes the channel.
                    _channel.Respond(request);
                    End();
                    break;
                default: _channel.Fail(request, "the Quillmere debugger does not support the request '" + request.Command + "'"); break;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON, missing arguments or an id out of range are the request's own
            // failure: the editor gets the message and the log stays quiet.
            _channel.Fail(request, e.Message);
        }
        catch (Exception e)
        {
            // A request the debugger cannot answer must not end the game.
            _log.Warning("DEBUGGER: the request '" + request.Command + "' failed: " + e);
            _channel.Fail(request, "the debugger failed on this request: " + e.Message);
        }
    }

    /// <summary>
    /// Throws when the arguments are absent or not a JSON object; Handle turns the exception into a
    /// failed response, so callers need no null check.
    /// </summary>
    private T Arguments<T>(Request request, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class =>
        request.Arguments is { ValueKind: JsonValueKind.Object } a
            ? a.Deserialize(type) ?? throw new FormatException("the request '" + request.Command + "' has no arguments")
            : throw new FormatException("the request '" + request.Command + "' needs arguments");

    private void Initialize(Request request)
    {
        _channel.Respond(request, new Capabilities
        {
            SupportsConfigurationDoneRequest = true,
            SupportsConditionalBreakpoints = true,
            SupportsHitConditionalBreakpoints = true,
            SupportsEvaluateForHovers = true,
            SupportsExceptionInfoRequest = true,
            ExceptionBreakpointFilters =
            [
                new ExceptionBreakpointsFilter { Filter = ErrorFilter, Label = "Script errors", Description = "Stop where a script error happens that the host would report", Default = false },
            ],
        }, ProtocolJson.Default.Capabilities);
        // Follows the capabilities response. By the protocol, this event tells the editor that it
        // may now send its breakpoints and finish with configurationDone.
        _channel.Emit<object>(DapEvents.Initialized, null, null!);
    }

    private void Attach(Request request)
    {
        // The game runs already: attach and launch both join it. A source root names where relative chunks' files are.
        if (request.Arguments is { ValueKind: JsonValueKind.Object } a && a.TryGetProperty("sourceRoot", out var root) && root.ValueKind == JsonValueKind.String)
            _sourceRoot = root.GetString();
        // A second attach keeps the first subscription; another one would send each log line
        // twice.
        _logSubscription ??= _log.Subscribe(Forward);
        _channel.Respond(request);
        _log.Info("DEBUGGER: an editor attached");
    }

    private void SetBreakpoints(Request request)
    {
        var args = Arguments(request, ProtocolJson.Default.SetBreakpointsArguments);
        var path = args.Source.Path ?? args.Source.Name ?? throw new FormatException("setBreakpoints needs a source with a path");
        var list = new List<LineBreakpoint>();
        var answer = new List<Breakpoint>();
        // Falls back to the plain line list when there are no breakpoint objects. With neither,
        // the list is empty and the source loses its breakpoints.
        foreach (var b in args.Breakpoints ?? (args.Lines ?? []).Select(l => new SourceBreakpoint { Line = l }).ToArray())
        {
            if (b.Line < 1)
            {
                answer.Add(new Breakpoint { Verified = false, Line = b.Line, Message = "lines count from 1" });
                continue;
            }
            HitCondition? hit;
            // A hit condition that does not parse rejects this breakpoint only; the rest of the
            // request still counts.
            try { hit = HitCondition.Parse(b.HitCondition); }
            catch (FormatException e)
            {
                answer.Add(new Breakpoint { Verified = false, Line = b.Line, Message = e.Message });
                continue;
            }
            // A blank condition becomes null, so that Hits does not evaluate it. Each accepted
            // entry takes a new id, even when the editor resends an unchanged line.
            var bp = new LineBreakpoint(_nextBreakpointId++, b.Line, string.IsNullOrWhiteSpace(b.Condition) ? null : b.Condition, hit);
            list.Add(bp);
            answer.Add(SourceMap.Verified(bp, path));
        }
        _map.Set(path, [.. list]);
        // The change may have added the first reason for a line hook or removed the last one.
        UpdateHook();
        _channel.Respond(request, new SetBreakpointsResponseBody { Breakpoints = [.. answer] }, ProtocolJson.Default.SetBreakpointsResponseBody);
    }

    private void SetExceptionBreakpoints(Request request)
    {
        var args = Arguments(request, ProtocolJson.Default.SetExceptionBreakpointsArguments);
        // The filter may come as a plain name or as a filter option; either one switches it on.
        var on = args.Filters.Contains(ErrorFilter) || (args.FilterOptions?.Any(f => f.FilterId == ErrorFilter) ?? false);
        // Touches the VM only when the setting flips. Without an open VM just the field changes,
        // and UseVm sets the hook later.
        if (on != _breakOnErrors && _vm is { IsClosed: false } vm) vm.SetErrorHook(on ? OnScriptError : null);
        _breakOnErrors = on;
        _channel.Respond(request, new SetExceptionBreakpointsResponseBody { Breakpoints = [new Breakpoint { Verified = true }] }, ProtocolJson.Default.SetExceptionBreakpointsResponseBody);
    }

    private void Threads(Request request, LuaThread stoppedIn)
    {
        var threads = new List<Protocol.Thread> { new() { Id = MainThreadId, Name = "main" } };
        if (_vm is { IsClosed: false } vm)
        {
            foreach (var co in LiveCoroutines(vm, stoppedIn))
                threads.Add(new Protocol.Thread { Id = IdOf(co), Name = "coroutine " + IdOf(co) + CoroutinePlace(co) });
        }
        _channel.Respond(request, new ThreadsResponseBody { Threads = [.. threads] }, ProtocolJson.Default.ThreadsResponseBody);
    }

    // Where a coroutine is: its innermost script frame (a suspended one sits in coroutine.yield, a C function).
    private static string CoroutinePlace(LuaThread co)
    {
        lua_Debug ar;
        // Level 0 is the innermost frame, and lua_getstack returns 0 past the outermost one, which
        // ends the loop. A coroutine waiting in yield has C at level 0, so its place comes from
        // level 1 or further out.
        for (var level = 0; LuaDebugApi.lua_getstack(co, level, &ar) != 0; level++)
        {
            LuaDebugApi.lua_getinfo(co, "Sl", &ar);
            if (LuaDebugApi.Text(ar.what) == "C" || LuaDebugApi.Text(ar.source) is not { } source) continue;
            return " (" + LuaFrameReader.Display(source) + ":" + ar.currentline + ")";
        }
        return "";
    }

    private void StackTrace(Request request, LuaThread stoppedIn)
    {
        var args = Arguments(request, ProtocolJson.Default.StackTraceArguments);
        var thread = ThreadOf(args.ThreadId, stoppedIn);
        var frames = new List<StackFrame>();
        var total = 0;
        if (thread != IntPtr.Zero && _reader != null)
        {
            // Only the stopped thread has levels to hide: a stop at a script error passes the
            // level of the first script frame, the other stops pass 0.
            var from = thread == stoppedIn ? _hiddenLevels : 0;
            var all = _reader.Frames(thread, from);
            total = all.Count;
            var start = Math.Clamp(args.StartFrame ?? 0, 0, all.Count);
            // With 10 frames, start 8 and 5 levels, this gives min(5, 2) = 2. Zero or absent
            // levels mean all the rest. The total stays 10, so the editor knows there is more to
            // ask for.
            var count = args.Levels is > 0 and var n ? Math.Min(n, all.Count - start) : all.Count - start;
            foreach (var f in all.GetRange(start, count))
            {
                // Added before the frame is built, so that the count below is already this frame's
                // one-based id.
                _frames.Add((thread, f.Level));
                frames.Add(new StackFrame
                {
                    Id = _frames.Count,
                    Name = f.Name,
                    Line = f.Line,
                    Column = f.IsC ? 0 : 1,
                    Source = f.Chunk is { } chunk ? SourceOf(chunk) : null,
                    PresentationHint = f.IsC || (f.Chunk?.StartsWith("@quillmere/", StringComparison.Ordinal) ?? false) ? "subtle" : null,
                });
            }
        }
        _channel.Respond(request, new StackTraceResponseBody { StackFrames = [.. frames], TotalFrames = total }, ProtocolJson.Default.StackTraceResponseBody);
    }

    /// <summary>
    /// Prefers a file the editor can open: the one the map knows, then an absolute path, then one
    /// under the source root. Failing these it hands out a reference, and the editor fetches the
    /// text through SourceText.
    /// </summary>
    private Source SourceOf(string chunk)
    {
        var display = LuaFrameReader.Display(chunk);
        if (_map.FileOf(chunk) is { } file) return new Source { Name = Path.GetFileName(file), Path = file };
        if (chunk.StartsWith('@') && Path.IsPathRooted(display) && File.Exists(display)) return new Source { Name = Path.GetFileName(display), Path = display };
        if (_sourceRoot != null && chunk.StartsWith('@') && Path.Combine(_sourceRoot, display) is var rooted && File.Exists(rooted))
            return new Source { Name = Path.GetFileName(rooted), Path = Path.GetFullPath(rooted) };
        return new Source { Name = display, SourceReference = _map.ReferenceOf(chunk), Origin = chunk.StartsWith("@quillmere/", StringComparison.Ordinal) ? "the binding's base scripts" : "the game's scripts" };
    }

    private void SourceText(Request request)
    {
        var args = Arguments(request, ProtocolJson.Default.SourceArguments);
        var chunk = _map.ChunkOfReference(args.Source?.SourceReference ?? args.SourceReference);
        var text = chunk == null ? null : ReadChunk(chunk);
        if (text == null)
        {
            _channel.Fail(request, "the text of this script is not available");
            return;
        }
        _channel.Respond(request, new SourceResponseBody { Content = text, MimeType = "text/x-lua" }, ProtocolJson.Default.SourceResponseBody);
    }

    private string? ReadChunk(string chunk)
    {
        var name = chunk.TrimStart('@');
        if (name.StartsWith("quillmere/", StringComparison.Ordinal))
        {
            using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Quillmere.Lua.Scripts." + name["quillmere/".Length..]);
            return stream == null ? null : new StreamReader(stream).ReadToEnd();
        }
        var bytes = _vm?.Files.ReadFile(name);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    private void Scopes(Request request)
    {
        var args = Arguments(request, ProtocolJson.Default.ScopesArguments);
        if (args.FrameId < 1 || args.FrameId > _frames.Count) throw new ArgumentException("there is no frame " + args.FrameId + "; ask for the stack trace again");
        var (thread, level) = _frames[args.FrameId - 1];
        // Handing out these containers reads no variables; that happens in Variables, when the
        // editor opens a scope.
        _channel.Respond(request, new ScopesResponseBody
        {
            Scopes =
            [
                new Scope { Name = "Locals", PresentationHint = "locals", VariablesReference = Handle(new FrameLocals(thread, level)), Expensive = false },
                new Scope { Name = "Upvalues", VariablesReference = Handle(new FrameUpvalues(thread, level)), Expensive = false },
                new Scope { Name = "Globals", VariablesReference = Handle(new GlobalsContainer()), Expensive = true },
            ],
        }, ProtocolJson.Default.ScopesResponseBody);
    }

    private void Variables(Request request, LuaThread stoppedIn)
    {
        var args = Arguments(request, ProtocolJson.Default.VariablesArguments);
        if (_reader == null || args.VariablesReference < 1 || args.VariablesReference > _handles.Count)
            throw new ArgumentException("there is no variables reference " + args.VariablesReference + "; it ended when the game went on");
        var children = _reader.Children(Working(stoppedIn), _handles[args.VariablesReference - 1]);
        var start = Math.Clamp(args.Start ?? 0, 0, children.Count);
        var count = args.Count is > 0 and var n ? Math.Min(n, children.Count - start) : children.Count - start;
        // ToArray makes the Handle calls run here. Containers of the children shown pass to
        // _handles and are released with the stop; with 100 children, start 50 and count 20, the
        // loop below releases what the other 80 hold.
        var variables = children.GetRange(start, count).Select(c => new Variable
        {
            Name = c.Name,
            Value = c.Value.Text,
            Type = c.Value.Type,
            VariablesReference = c.Value.Children is { } k ? Handle(k) : 0,
        }).ToArray();
        // Children that are not shown still hold references: release them now.
        foreach (var (_, value) in children.Take(start).Concat(children.Skip(start + count)))
        {
            if (value.Children is { } k) _reader.Release(k);
        }
        _channel.Respond(request, new VariablesResponseBody { Variables = variables }, ProtocolJson.Default.VariablesResponseBody);
    }

    private void Evaluate(Request request, LuaThread stoppedIn)
    {
        var args = Arguments(request, ProtocolJson.Default.EvaluateArguments);
        if (_reader == null) throw new InvalidOperationException("no script VM runs yet");
        // Unlike in Scopes, a missing or unknown frame id is no failure: the reader then gets a
        // zero thread and level 0.
        var (thread, level) = args.FrameId is { } id && id >= 1 && id <= _frames.Count ? _frames[id - 1] : (IntPtr.Zero, 0);
        // The expression may run script code. The flag makes OnHook and OnScriptError return at
        // once, so that a breakpoint or error in it cannot start a stop in the middle of this
        // request. Between frames _stopping is false, and only this flag does so.
        _readingFrames = true;
        (bool Ok, ShownValue Value, string? Error) result;
        try { result = _reader.Evaluate(Working(stoppedIn), args.Expression, thread, level); }
        finally { _readingFrames = false; }
        if (!result.Ok)
        {
            _channel.Fail(request, result.Error ?? "the expression failed");
            return;
        }
        _channel.Respond(request, new EvaluateResponseBody
        {
            Result = result.Value.Text,
            Type = result.Value.Type,
            VariablesReference = result.Value.Children is { } k ? Handle(k) : 0,
        }, ProtocolJson.Default.EvaluateResponseBody);
    }

    private void ExceptionInfo(Request request)
    {
        _channel.Respond(request, new ExceptionInfoResponseBody
        {
            ExceptionId = "script error",
            Description = _lastError ?? "no script error stopped the game",
            BreakMode = "always",
        }, ProtocolJson.Default.ExceptionInfoResponseBody);
    }

    private int Handle(Container container)
    {
        _handles.Add(container);
        return _handles.Count;
    }

    // Values are read on the thread that is stopped (its stack is live), else on the main thread between frames.
    private LuaThread Working(LuaThread stoppedIn) => stoppedIn != IntPtr.Zero ? stoppedIn : _vm!.MainThread;

    private LuaThread ThreadOf(int id, LuaThread stoppedIn)
    {
        if (_vm is not { IsClosed: false } vm) return IntPtr.Zero;
        if (id == MainThreadId) return vm.MainThread;
        // Called for its side effect of filling _threadsById, which is empty after a resume. An id
        // still unknown gives zero, and StackTrace answers with no frames.
        if (_threadsById.Count == 0) LiveCoroutines(vm, stoppedIn);
        return _threadsById.TryGetValue(id, out var t) ? t : IntPtr.Zero;
    }

    /// <summary>
    /// Also records the way back on each call, even for a known coroutine; LiveCoroutines relies on
    /// this to refill the map it has just cleared.
    /// </summary>
    private int IdOf(LuaThread co)
    {
        if (!_threadIds.TryGetValue(co, out var id))
        {
            id = _nextThreadId++;
            _threadIds[co] = id;
        }
        _threadsById[id] = co;
        return id;
    }

    // The coroutines that are alive now: the host's frame routines, those created while attached, the stopped
    // one. Each is held by a reference until the game goes on, so its address stays its own.
    private List<LuaThread> LiveCoroutines(LuaState vm, LuaThread stoppedIn)
    {
        // Each listing takes its own references; without this, repeated requests in one stop would
        // pile them up in the registry.
        ReleaseThreadRefs();
        var W = Working(stoppedIn);
        var found = new List<LuaThread>();
        var top = lua_gettop(W);
        lua_checkstack(W, 6);
        // These threads are not on W's stack, so Keep has nothing to pop and takes no reference.
        foreach (var co in vm.RoutineThreads) Keep(W, co, found, pushed: false);
        if (_coroutineTable != LUA_NOREF)
        {
            lua_rawgeti(W, LUA_REGISTRYINDEX, _coroutineTable);
            var t = lua_gettop(W);
            lua_pushnil(W);
            while (lua_next(W, t) != 0)
            {
                lua_pop(W, 1);
                // The coroutine is the key, and lua_next needs that key left in place to find the
                // next one. Keep therefore gets a copy, which it consumes.
                lua_pushvalue(W, -1);
                Keep(W, lua_tothread(W, -1), found, pushed: true);
            }
        }
        // The stopped coroutine may be in neither source, for example when a script created it
        // before the editor attached.
        if (stoppedIn != IntPtr.Zero && stoppedIn != vm.MainThread && !found.Contains(stoppedIn)) found.Add(stoppedIn);
        // W may be a script's own thread in mid-call, so its stack must end at the height it had.
        lua_settop(W, top);
        _threadsById.Clear();
        foreach (var co in found) IdOf(co);
        return found;
    }

    /// <summary>
    /// With pushed set, the thread lies on top of W's stack and is gone on return: popped when it
    /// is skipped, or taken by luaL_ref when it is kept.
    /// </summary>
    private void Keep(LuaThread W, LuaThread co, List<LuaThread> found, bool pushed)
    {
        if (co == IntPtr.Zero || found.Contains(co))
        {
            if (pushed) lua_pop(W, 1);
            return;
        }
        var status = lua_status(co);
        // Status LUA_OK alone does not tell: a running coroutine, or one waiting for another it
        // resumed, has frames, while a finished or not yet started one has none. A failed one has
        // an error status.
        var alive = status == LUA_YIELD || (status == LUA_OK && LuaFrameReader.Depth(co) > 0);
        if (!alive)
        {
            if (pushed) lua_pop(W, 1);
            return;
        }
        if (pushed) _threadRefs.Add(luaL_ref(W, LUA_REGISTRYINDEX));
        found.Add(co);
    }

    private void ReleaseThreadRefs()
    {
        if (_vm is { IsClosed: false } vm)
        {
            foreach (var r in _threadRefs) luaL_unref(vm.MainThread, LUA_REGISTRYINDEX, r);
        }
        _threadRefs.Clear();
    }

    // coroutine.create is wrapped while attached so that the coroutines it makes are listed (weakly held).
    private void TrackCoroutines(LuaState vm)
    {
        var L = vm.MainThread;
        var top = lua_gettop(L);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "k");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        // luaL_ref pops what it stores, so a copy goes to the registry and the table itself
        // remains as the chunk's argument.
        lua_pushvalue(L, -1);
        _coroutineTable = luaL_ref(L, LUA_REGISTRYINDEX);
        // The chunk takes the table, installs the wrapper and returns the create function it
        // replaced, which is kept for UntrackCoroutines.
        if (luaL_loadbuffer(L, "local list = ... local create = coroutine.create coroutine.create = function(f) local co = create(f) list[co] = true return co end return create"u8, "=debugger") == LUA_OK)
        {
            // The loaded function lies above the table, but lua_pcall wants it below its argument.
            lua_insert(L, -2);
            // If the chunk fails, _originalCreate stays LUA_NOREF and UntrackCoroutines leaves
            // coroutine.create alone. The error message left on the stack goes with the lua_settop
            // below.
            if (lua_pcall(L, 1, 1, 0) == LUA_OK) _originalCreate = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Puts the saved create function back and drops both references. A wrapper that a script
    /// stored elsewhere still works, because it holds the list and the real function as upvalues.
    /// </summary>
    private void UntrackCoroutines(LuaState vm)
    {
        var L = vm.MainThread;
        if (_originalCreate != LUA_NOREF)
        {
            // Raw access: this may run inside a stop, where no error may be raised.
            lua_pushstring(L, "coroutine");
            lua_rawget(L, LUA_GLOBALSINDEX);
            // A script may have replaced the global with something that is not a table; then there
            // is nothing to restore.
            if (lua_istable(L, -1))
            {
                lua_pushstring(L, "create");
                lua_rawgeti(L, LUA_REGISTRYINDEX, _originalCreate);
                lua_rawset(L, -3);
            }
            lua_pop(L, 1);
            luaL_unref(L, LUA_REGISTRYINDEX, _originalCreate);
        }
        if (_coroutineTable != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, _coroutineTable);
        _originalCreate = _coroutineTable = LUA_NOREF;
    }

    private void OnChunkLoaded(string chunkName)
    {
        // A chunk can load after its breakpoints were set, so this may be the moment the line hook
        // is first needed.
        if (_map.NoteChunk(chunkName)) UpdateHook();
    }

    // The game's log as output events: its own output to stdout, errors to stderr, the host's warnings to console.
    private void Forward(LogEntry entry)
    {
        if (Ended || (entry.Origin == LogOrigin.HostTrace && entry.Level < LogLevel.Error)) return;
        // Script entries pass at any level, others from warning up, and host traces only as
        // errors: a script's info line goes to stdout, a host trace's warning is dropped.
        if (entry.Origin != LogOrigin.Script && entry.Level < LogLevel.Warning) return;
        var category = entry.Level >= LogLevel.Error ? "stderr" : entry.Origin == LogOrigin.Script ? "stdout" : "console";
        var text = entry.Cause is LuaScriptException script ? script.DescribeFailure() : entry.Message;
        _channel.Emit(DapEvents.Output, new OutputEventBody { Category = category, Output = text + "\n" }, ProtocolJson.Default.OutputEventBody);
    }

    /// <summary>
    /// Runs at both ends of a stop, so an id from before it does not outlive its values. The reader
    /// must still be set, or the containers are forgotten without being released.
    /// </summary>
    private void ReleaseHandles()
    {
        if (_reader != null)
        {
            foreach (var h in _handles) _reader.Release(h);
        }
        _handles.Clear();
        _frames.Clear();
    }

    private void ReleaseVm()
    {
        // A closed VM has no registry left to give anything back to, so only the fields below are
        // reset for it.
        if (_vm is { IsClosed: false } vm)
        {
            ReleaseHandles();
            ReleaseThreadRefs();
            RemoveHook(vm);
            vm.ChunkLoaded = null;
            if (_breakOnErrors) vm.SetErrorHook(null);
            UntrackCoroutines(vm);
        }
        _handles.Clear();
        _frames.Clear();
        _threadRefs.Clear();
        _threadIds.Clear();
        _threadsById.Clear();
        _coroutineTable = _originalCreate = LUA_NOREF;
        _reader = null;
        _vm = null;
    }

    /// <summary>Leaves the VM as it was (no hook, no error hook, coroutine.create restored) and stops answering.</summary>
    public void Detach() => End();

    private void End()
    {
        if (Ended) return;
        // Set first: from here a nested End, the hooks, UpdateHook and the log forwarding return
        // at once while the VM is being released.
        Ended = true;
        _step = StepMode.None;
        _pausePending = false;
        _resume = true;
        // Inside a stop, OnResumed still runs after this, with no VM: its release calls find empty
        // lists and UpdateHook returns early.
        ReleaseVm();
        _logSubscription?.Dispose();
        _logSubscription = null;
        _channel.Close();
        _log.Info("DEBUGGER: the editor detached; the game runs on");
    }

    public void Dispose()
    {
        // Does nothing after an earlier Detach or disconnect, so the host may dispose in either
        // case.
        End();
        _channel.Dispose();
    }

    /// <summary>
    /// Turns true when the editor sends configurationDone and stays so; the session itself does not
    /// wait for it.
    /// </summary>
    internal bool Configured => _configured;
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;
using static Quillmere.Lua.LuaDebugApi;

namespace Quillmere.Lua;

public sealed unsafe partial class LuaState
{
    // Instructions between two calls of the watchdog's hook while it is in place: every one, so that a script
    // that catches the error meets it again at once, in its own code.
    private const int OverrunHookCount = 1;

    private static readonly IntPtr LimitedAllocEntry = (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&LimitedAlloc;

    private GuardBlock* _guard = (GuardBlock*)NativeMemory.AllocZeroed((nuint)sizeof(GuardBlock));
    private IntPtr _overrunHook;
    private string _overrunMessage = "";
    private bool _limitReported;

    /// <summary>Taken by the watchdog's thread around what it reads and changes of this VM, and by the VM's close.</summary>
    internal object GuardGate { get; } = new();

    /// <summary>
    /// The bytes the VM may hold, 0 for no limit (the default). Beyond it an allocation of script code fails with
    /// Lua's own "not enough memory" error; the host's own work on the VM is never refused. Frame thread.
    /// </summary>
    public long MemoryLimit
    {
        get => _guard->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var L = MainThread;
            if (_guard->BaseAlloc == IntPtr.Zero)
            {
                PrepareHook();
                void* data;
                _guard->BaseAlloc = lua_getallocf(L, &data);
                _guard->BaseData = (IntPtr)data;
                _guard->State = L;
                _guard->Owner = GCHandle.ToIntPtr(GCHandle.Alloc(this, GCHandleType.Weak));
            }
            _guard->Limit = value;
            _guard->Budget = value - BytesHeld(L);
        }
    }

    /// <summary>The bytes the VM holds now.</summary>
    public long MemoryUsed => BytesHeld(MainThread);

    private static long BytesHeld(IntPtr L) => ((long)GcCount(L, LUA_GCCOUNT) << 10) + GcCount(L, LUA_GCCOUNTB);

    // lua_gc only reads the byte count for these two requests, so it may skip the GC transition (the allocator calls it).
    [DllImport(LuaJitLoader.ImportName, EntryPoint = "lua_gc"), SuppressGCTransition]
    private static extern int GcCount(IntPtr L, int what, int data = 0);

    /// <summary>The number of the outermost host-to-script call under way, 0 between calls; any thread.</summary>
    internal long CurrentCall => _guard == null ? 0 : Volatile.Read(ref _guard->Call);

    /// <summary>lua_pcall, stamped as a call from the host into scripts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ProtectedCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        var timing = Timing;
        timing?.Enter();
        var status = GuardedCall(L, nargs, nresults, errfunc, resume: false);
        timing?.Exit();
        return status;
    }

    /// <summary>lua_resume, stamped as a call from the host into scripts.</summary>
    internal int ProtectedResume(IntPtr co, int nargs)
    {
        var timing = Timing;
        timing?.Enter();
        var status = GuardedCall(co, nargs, 0, 0, resume: true);
        timing?.Exit();
        return status;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int GuardedCall(IntPtr L, int nargs, int nresults, int errfunc, bool resume)
    {
        var g = _guard;
        if (g->Limit > 0) return LimitedCall(L, nargs, nresults, errfunc, resume);
        if (g->Depth++ == 0) Volatile.Write(ref g->Call, ++g->Calls);
        var status = resume ? lua_resume(L, nargs) : lua_pcall(L, nargs, nresults, errfunc);
        if (--g->Depth == 0)
        {
            Volatile.Write(ref g->Call, 0);
            if (Volatile.Read(ref g->Pending) != 0) Settle();
        }
        return status;
    }

    // A call under a memory limit: the limited allocator is in place only while script code runs. Managed code
    // must never meet it: imports that skip the GC transition may grow the Lua stack, and an allocator in managed
    // code cannot be entered from there.
    private int LimitedCall(IntPtr L, int nargs, int nresults, int errfunc, bool resume)
    {
        var g = _guard;
        if (g->Depth++ == 0) Volatile.Write(ref g->Call, ++g->Calls);
        lua_setallocf(L, LimitedAllocEntry, g);
        var status = resume ? lua_resume(L, nargs) : lua_pcall(L, nargs, nresults, errfunc);
        // Managed code calls into scripts only where LuaJIT's own allocator is in place.
        lua_setallocf(L, g->BaseAlloc, (void*)g->BaseData);
        if (--g->Depth == 0)
        {
            Volatile.Write(ref g->Call, 0);
            if (Volatile.Read(ref g->Pending) != 0) Settle();
        }
        return status;
    }

    // The outermost call ended after the watchdog interrupted it or an allocation was refused.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Settle()
    {
        var g = _guard;
        var L = _L;
        if ((Volatile.Read(ref g->Pending) & GuardBlock.Tripped) != 0)
        {
            lock (GuardGate)
            {
                lua_sethook(L, g->SavedHook, g->SavedMask, g->SavedCount);
                Interlocked.And(ref g->Pending, ~GuardBlock.Tripped);
            }
        }
        if ((Volatile.Read(ref g->Pending) & GuardBlock.LimitPassed) != 0)
        {
            Interlocked.And(ref g->Pending, ~(GuardBlock.LimitHit | GuardBlock.LimitPassed));
            // LuaJIT does not collect before it fails an allocation: what the failed call left is freed here.
            lua_gc(L, LUA_GCCOLLECT, 0);
            if (!_limitReported)
            {
                _limitReported = true;
                _warning("LUA: the scripts went past their memory limit of " + (g->Limit >> 20) + " MiB, so the script under way failed with \"not enough memory\"; the game goes on");
            }
        }
    }

    // The VM's allocations while script code runs, on the frame thread. Past the limit the watchdog's hook raises
    // Lua's "not enough memory" at the script's next instruction: LuaJIT's compiled code does not survive every
    // failed allocation, while the interpreter does. Only far past it (a compiled loop that never leaves) is the
    // allocation itself refused. Shrinking and freeing always go through.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* LimitedAlloc(void* data, void* block, nuint oldSize, nuint newSize)
    {
        var g = (GuardBlock*)data;
        if (newSize > oldSize && (g->Budget -= (long)(newSize - oldSize)) < 0)
        {
            var held = BytesHeld(g->State) + (long)(newSize - oldSize);
            g->Budget = g->Limit - held;
            if (held > g->Limit)
            {
                if ((Volatile.Read(ref g->Pending) & GuardBlock.LimitHit) == 0) PassedLimit(g);
                if (held > g->Limit + (g->Limit >> 2))
                {
                    // The refused allocation raises the memory error itself.
                    Interlocked.And(ref g->Pending, ~GuardBlock.LimitHit);
                    return null;
                }
            }
        }
        return ((delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, nuint, nuint, void*>)g->BaseAlloc)(g->BaseData, block, oldSize, newSize);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PassedLimit(GuardBlock* g)
    {
        Interlocked.Or(ref g->Pending, GuardBlock.LimitHit | GuardBlock.LimitPassed);
        if (GCHandle.FromIntPtr(g->Owner).Target is LuaState state)
        {
            lock (state.GuardGate) state.PlaceHook();
        }
    }

    /// <summary>Marks host code that a script called (a host function): LuaJIT's own allocator serves it, unlimited, until <see cref="HostCode.End"/>.</summary>
    internal static HostCode BeginHostCode(IntPtr L)
    {
        void* data;
        if (lua_getallocf(L, &data) != LimitedAllocEntry) return default;
        var g = (GuardBlock*)data;
        lua_setallocf(L, g->BaseAlloc, (void*)g->BaseData);
        return new HostCode(L, g);
    }

    /// <summary>Host code a script called; see <see cref="BeginHostCode"/>.</summary>
    internal readonly struct HostCode(IntPtr state, GuardBlock* guard)
    {
        public void End()
        {
            if (guard != null) lua_setallocf(state, LimitedAllocEntry, guard);
        }
    }

    // The watchdog's hook is the debug library's own C hook, which calls the Lua function debug.sethook stored:
    // a hook that raises must be native code, and a Lua function raising there is what the library supports.
    internal void PrepareWatchdog(string message)
    {
        _overrunMessage = message;
        PrepareHook();
    }

    private void PrepareHook()
    {
        var L = MainThread;
        if (_overrunHook != IntPtr.Zero) return;
        var (hook, mask, count) = (lua_gethook(L), lua_gethookmask(L), lua_gethookcount(L));
        var top = lua_gettop(L);
        lua_getglobal(L, "debug");
        lua_getfield(L, -1, "sethook");
        PushInternal(L, "overrunhook");
        lua_pushstring(L, "c");
        var status = PCall(L, 2, 0);
        _overrunHook = status == LUA_OK ? lua_gethook(L) : IntPtr.Zero;
        lua_settop(L, top);
        lua_sethook(L, hook, mask, count);
        if (_overrunHook == IntPtr.Zero) throw new InvalidOperationException("LUA: the debug library's hook could not be set up; the watchdog needs LuaJIT's debug library");
    }

    /// <summary>Puts the watchdog's hook in place for a call that overran, unless it ended; the watchdog's thread.</summary>
    internal bool Interrupt(long call)
    {
        lock (GuardGate)
        {
            var g = _guard;
            if (g == null || _L == IntPtr.Zero || _overrunHook == IntPtr.Zero || Volatile.Read(ref g->Call) != call) return false;
            Volatile.Write(ref g->TrippedCall, call);
            PlaceHook();
            return true;
        }
    }

    // Under GuardGate. A hook in place still from an earlier call that ended meanwhile is the watchdog's own: keep what it saved.
    private void PlaceHook()
    {
        var g = _guard;
        if (g == null || _L == IntPtr.Zero || _overrunHook == IntPtr.Zero) return;
        if ((Volatile.Read(ref g->Pending) & GuardBlock.Tripped) == 0)
        {
            g->SavedHook = lua_gethook(_L);
            g->SavedMask = lua_gethookmask(_L);
            g->SavedCount = lua_gethookcount(_L);
            Interlocked.Or(ref g->Pending, GuardBlock.Tripped);
        }
        lua_sethook(_L, _overrunHook, LUA_MASKCOUNT, OverrunHookCount);
    }

    // Asked by the watchdog's hook: the error and its level when the call under way went past the memory limit
    // (Lua's own message, no position) or is the one that overran; else nil.
    private static readonly HostFunction OverrunFunction = new RawHostFunction("overrun", static (state, L) =>
    {
        var g = state._guard;
        var pending = Volatile.Read(ref g->Pending);
        if ((pending & GuardBlock.LimitHit) != 0)
        {
            // Once, and only when collecting does not bring the VM back under the limit: a script that caught the
            // error goes on once what it dropped is collected; the next allocation past the limit asks again.
            Interlocked.And(ref g->Pending, ~GuardBlock.LimitHit);
            lua_gc(L, LUA_GCCOLLECT, 0);
            if (BytesHeld(L) > g->Limit)
            {
                lua_pushstring(L, "not enough memory");
                lua_pushinteger(L, 0);
                return 2;
            }
        }
        if ((pending & GuardBlock.Tripped) != 0 && Volatile.Read(ref g->TrippedCall) == g->Call)
        {
            lua_pushstring(L, state._overrunMessage);
            lua_pushinteger(L, 2);
            return 2;
        }
        lua_pushnil(L);
        return 1;
    });

    private void FreeGuard()
    {
        lock (GuardGate)
        {
            if (_guard->Owner != IntPtr.Zero) GCHandle.FromIntPtr(_guard->Owner).Free();
            NativeMemory.Free(_guard);
            _guard = null;
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// The one C entry point of all host functions. Each closure carries an integer upvalue naming a slot (VM + handler).
/// A handler's exception never becomes a Lua error here (that would unwind through managed frames); the entry
/// returns the sentinel and the message instead, and the Lua wrapper raises it at the script's call.
/// </summary>
internal static unsafe class HostFunctions
{
    private sealed class Slot(LuaState state, HostFunction function)
    {
        public readonly LuaState State = state;
        public readonly HostFunction Function = function;
    }

    private static readonly SlotTable<Slot> Slots = new(1024);

    /// <summary>The unique light userdata a failing host function returns first.</summary>
    public static readonly void* Sentinel = NativeMemory.Alloc(1);

    /// <summary>Reserves a slot for a handler of a VM; the id goes into the closure's upvalue.</summary>
    public static int Add(LuaState state, HostFunction function) => Slots.Add(new Slot(state, function));

    /// <summary>Frees the slots of a closed VM.</summary>
    public static void Remove(List<int> ids) => Slots.Remove(ids);

    /// <summary>Pushes a C closure that dispatches to the slot.</summary>
    public static void Push(IntPtr L, int id)
    {
        lua_pushinteger(L, id);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    // The work runs in a separate method: P/Invokes inside a try region are not inlined and cost several
    // nanoseconds each, which is most of a host call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        // Host code: none of its allocations may be refused, or a Lua error would unwind through it.
        var host = LuaState.BeginHostCode(L);
        int results;
        try
        {
            results = Run(L);
        }
        catch (LuaArgumentException e)
        {
            results = Fail(L, e.Describe(SlotOf(L)?.Function.Name ?? "function"));
        }
        catch (Exception e)
        {
            results = Fail(L, e.Message);
        }
        host.End();
        return results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Run(IntPtr L)
    {
        var slot = SlotOf(L) ?? throw new InvalidOperationException("LUA: a host function was called after its VM was closed");
        return slot.Function.Invoke(slot.State, L);
    }

    private static Slot? SlotOf(IntPtr L) => Slots[(int)lua_tointeger(L, lua_upvalueindex(1))];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, Sentinel);
            lua_pushstring(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}

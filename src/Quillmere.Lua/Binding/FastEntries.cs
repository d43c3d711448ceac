/*
 * Gives native code fixed function pointers that lead to managed FastCall objects. Add registers a
 * function and yields an integer id, and Entry supplies the pointer for its argument count; the
 * native caller passes that id back first in each call. The entry finds the slot, raises the VM's
 * FastDepth, runs the FastCall method of the same arity and lowers the depth again. On an
 * exception, control goes to Fail, which returns 0, so the caller tells a failure from a genuine 0
 * by the VM's flag.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Lua;

/// <summary>
/// The C entry points the FFI calls, one per argument count, static and on an object; the first argument names a
/// slot (VM + function), an instance function's second one is its receiver's handle.
/// An exception never leaves an entry: the message goes into the VM's slot, its flag is set, and the Lua wrapper
/// raises the message at the script's call. The function runs with the VM marked, so a call back into scripts
/// (which the FFI forbids) fails as a host error instead.
/// </summary>
internal static unsafe class FastEntries
{
    /// <summary>
    /// Ties a function to one VM; the name serves only the text Fail builds for a
    /// LuaArgumentException.
    /// </summary>
    private sealed class Slot(LuaState state, FastCall call, string name)
    {
        public readonly LuaState State = state;
        public readonly FastCall Call = call;
        public readonly string Name = name;
    }

    /// <summary>
    /// Static, so VMs share one id space and an id by itself must select both the VM and the
    /// function.
    /// </summary>
    private static readonly SlotTable<Slot> Slots = new(256);

    /// <summary>
    /// Pair the id with the entry of the same arity and kind: a two-argument function called
    /// through Call1 lands in FastCall's base method, which throws.
    /// </summary>
    public static int Add(LuaState state, FastCall call, string name) => Slots.Add(new Slot(state, call, name));

    public static void Remove(List<int> ids) => Slots.Remove(ids);

    /// <summary>The entry point for a function of <paramref name="arity"/> arguments, the receiver not counted.</summary>
    public static IntPtr Entry(int arity, bool onObject) => onObject ? EntryOn(arity) : arity switch
    {
        0 => (IntPtr)(delegate* unmanaged[Cdecl]<int, double>)&Call0,
        1 => (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double>)&Call1,
        2 => (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double>)&Call2,
        3 => (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double, double>)&Call3,
        4 => (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double, double, double>)&Call4,
        _ => throw new ArgumentOutOfRangeException(nameof(arity)),
    };

    /// <summary>
    /// The last type in each pointer type is the result, so arity 2 reads as slot id, receiver
    /// handle, two doubles, returning double. The cast to IntPtr drops this signature, so the
    /// native declaration has to match it exactly.
    /// </summary>
    private static IntPtr EntryOn(int arity) => arity switch
    {
        0 => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double>)&CallOn0,
        1 => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double>)&CallOn1,
        2 => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double>)&CallOn2,
        3 => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double>)&CallOn3,
        4 => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double, double>)&CallOn4,
        _ => throw new ArgumentOutOfRangeException(nameof(arity)),
    };

    /// <summary>
    /// Call this inside an entry's try, since it throws when the id has no slot.
    /// </summary>
    private static Slot Get(int id) => Slots[id] ?? throw new InvalidOperationException("LUA: a host function was called after its VM was closed");

    /// <summary>
    /// Managed code cannot call such a method directly, only through its pointer, and it cannot be
    /// generic; hence one written-out method per arity. The calling convention must agree with the
    /// pointer type in Entry.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call0(int id)
    {
        try
        {
            var s = Get(id);
            // Raised after the lookup, because the depth belongs to the VM the slot names.
            s.State.FastDepth++;
            var r = s.Call.Call0();
            // Skipped when the function throws; Fail then clears the depth.
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call1(int id, double a)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            // The function's own wrapper converts the raw double: for an int parameter 2.9 arrives
            // as 2, and a true result returns as 1.
            var r = s.Call.Call1(a);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call2(int id, double a, double b)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.Call2(a, b);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call3(int id, double a, double b, double c)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.Call3(a, b, c);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call4(int id, double a, double b, double c, double d)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.Call4(a, b, c, d);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double CallOn0(int id, int self)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            // The VM goes along because a handle has meaning only in that VM's object table; an
            // object of the wrong type raises a LuaArgumentException.
            var r = s.Call.CallOn0(s.State, self);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double CallOn1(int id, int self, double a)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.CallOn1(s.State, self, a);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double CallOn2(int id, int self, double a, double b)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.CallOn2(s.State, self, a, b);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double CallOn3(int id, int self, double a, double b, double c)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.CallOn3(s.State, self, a, b, c);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double CallOn4(int id, int self, double a, double b, double c, double d)
    {
        try
        {
            var s = Get(id);
            s.State.FastDepth++;
            var r = s.Call.CallOn4(s.State, self, a, b, c, d);
            s.State.FastDepth--;
            return r;
        }
        catch (Exception e)
        {
            return Fail(id, e);
        }
    }

    // Never throws: the message and the flag are plain stores.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double Fail(int id, Exception e)
    {
        // Runs inside an entry's catch block, so an exception escaping from here would reach the
        // native caller.
        try
        {
            if (Slots[id] is not { } s) return 0;
            // The throwing call never reached its decrement, and a depth left above zero would
            // keep the VM marked.
            s.State.FastDepth = 0;
            // Stored before the flag is set, so a raised flag has its message ready. A wrong
            // receiver reads like "bad self to 'Scale' (Thing expected, got userdata)".
            s.State.FastMessage = e is LuaArgumentException a ? a.Describe(s.Name) : e.Message;
            *s.State.FastFlag = 1;
        }
        catch
        {
            // Nothing can be reported without a slot; the result is 0.
        }
        return 0;
    }
}

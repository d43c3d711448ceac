using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaDebugApi;

namespace Quillmere.Lua;

/// <summary>Receives the debug hook's events: frame thread, inside the running script, with hooks off until it returns.</summary>
public unsafe interface ILuaHookListener
{
    /// <summary>One hook event of the thread <paramref name="L"/>; <paramref name="ar"/> is valid until the call returns.</summary>
    void OnHook(IntPtr L, lua_Debug* ar);
}

/// <summary>
/// The one native hook function of the process, forwarding to a listener. LuaJIT keeps one hook per VM for all
/// its threads, so a mask set here covers every coroutine. With no listener set nothing is hooked.
/// </summary>
public static unsafe class LuaDebugHook
{
    private static ILuaHookListener? s_listener;

    /// <summary>The native hook function, for code that saves and restores a VM's hook (lua_gethook compares to it).</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, lua_Debug*, void> Function => &Hook;

    /// <summary>Sets the VM's hook to call <paramref name="listener"/> for the events of <paramref name="mask"/>; a mask of 0 removes the hook.</summary>
    public static void Set(IntPtr L, ILuaHookListener listener, int mask)
    {
        ArgumentNullException.ThrowIfNull(listener);
        s_listener = listener;
        if (mask == 0) lua_sethook(L, null, 0, 0);
        else lua_sethook(L, &Hook, mask, 0);
    }

    /// <summary>Removes the VM's hook and forgets the listener when it is the given one.</summary>
    public static void Clear(IntPtr L, ILuaHookListener listener)
    {
        if (lua_gethook(L) == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, lua_Debug*, void>)&Hook) lua_sethook(L, null, 0, 0);
        if (ReferenceEquals(s_listener, listener)) s_listener = null;
    }

    /// <summary>True when the VM's hook is this function (with any mask).</summary>
    public static bool IsSet(IntPtr L) => lua_gethook(L) != IntPtr.Zero && lua_gethook(L) == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, lua_Debug*, void>)&Hook;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, lua_Debug* ar)
    {
        // Nothing may unwind into LuaJIT from here.
        try
        {
            s_listener?.OnHook(L, ar);
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("DEBUGGER: the debug hook failed: " + e); }
            catch (IOException) { }
        }
    }
}

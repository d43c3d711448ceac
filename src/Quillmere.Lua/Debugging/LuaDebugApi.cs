using System.Runtime.InteropServices;
using System.Text;

namespace Quillmere.Lua;

/// <summary>Activation record of the Lua 5.1 debug API (lua_Debug of LuaJIT, LUA_IDSIZE 60).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct lua_Debug
{
    public int @event;
    public byte* name;
    public byte* namewhat;
    public byte* what;
    public byte* source;
    public int currentline;
    public int nups;
    public int linedefined;
    public int lastlinedefined;
    public fixed byte short_src[60];
    internal int i_ci;
}

/// <summary>
/// The debug part of the Lua 5.1 C API and LuaJIT's engine switch, as raw imports. None of these raise Lua errors;
/// lua_getlocal, lua_getupvalue and lua_getinfo push values (check the stack first).
/// </summary>
public static unsafe class LuaDebugApi
{
    private const string Lib = LuaJitLoader.ImportName;

    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILRET = 4;

    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL;
    public const int LUA_MASKRET = 1 << LUA_HOOKRET;
    public const int LUA_MASKLINE = 1 << LUA_HOOKLINE;
    public const int LUA_MASKCOUNT = 1 << LUA_HOOKCOUNT;

    public const int LUAJIT_MODE_ENGINE = 0;
    public const int LUAJIT_MODE_OFF = 0x0000;
    public const int LUAJIT_MODE_ON = 0x0100;
    public const int LUAJIT_MODE_FLUSH = 0x0200;

    [DllImport(Lib)] public static extern int lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, lua_Debug*, void> func, int mask, int count);
    // The hook functions may also be called from another thread: LuaJIT takes a new hook at its next instruction,
    // which is how a watchdog interrupts a running script (and puts back the hook it found).
    [DllImport(Lib, EntryPoint = "lua_sethook"), System.Runtime.InteropServices.SuppressGCTransition] public static extern int lua_sethook(IntPtr L, IntPtr func, int mask, int count);
    [DllImport(Lib), System.Runtime.InteropServices.SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);
    [DllImport(Lib), System.Runtime.InteropServices.SuppressGCTransition] public static extern int lua_gethookmask(IntPtr L);
    [DllImport(Lib), System.Runtime.InteropServices.SuppressGCTransition] public static extern int lua_gethookcount(IntPtr L);
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, lua_Debug* ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, lua_Debug* ar);
    // lua_getinfo for options that push nothing ("S", "l", "n", "u"): no allocation, no callback, so no GC transition; for a hook's line events.
    [DllImport(Lib, EntryPoint = "lua_getinfo"), System.Runtime.InteropServices.SuppressGCTransition] public static extern int lua_getinfo_nopush(IntPtr L, byte* what, lua_Debug* ar);
    [DllImport(Lib)] public static extern byte* lua_getlocal(IntPtr L, lua_Debug* ar, int n);
    [DllImport(Lib)] public static extern byte* lua_setlocal(IntPtr L, lua_Debug* ar, int n);
    [DllImport(Lib)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern int luaJIT_setmode(IntPtr L, int idx, int mode);

    /// <summary>lua_getinfo with the option letters as a managed text ("Sl", "nSl", "f").</summary>
    public static int lua_getinfo(IntPtr L, string what, lua_Debug* ar)
    {
        var bytes = stackalloc byte[what.Length + 1];
        for (var i = 0; i < what.Length; i++) bytes[i] = (byte)what[i];
        bytes[what.Length] = 0;
        return lua_getinfo(L, bytes, ar);
    }

    /// <summary>A C string of the debug API as managed text, or null.</summary>
    public static string? Text(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);

    /// <summary>The length of a C string.</summary>
    public static int Length(byte* s)
    {
        if (s == null) return 0;
        var n = 0;
        while (s[n] != 0) n++;
        return n;
    }

    /// <summary>A C string's bytes, without copying.</summary>
    public static ReadOnlySpan<byte> Bytes(byte* s) => s == null ? default : new ReadOnlySpan<byte>(s, Length(s));

    /// <summary>UTF-8 text of a span.</summary>
    public static string Text(ReadOnlySpan<byte> s) => Encoding.UTF8.GetString(s);
}

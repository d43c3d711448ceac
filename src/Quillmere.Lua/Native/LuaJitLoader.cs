using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmere.Lua;

/// <summary>
/// Loads the operating system's LuaJIT once, globally, before the first Lua call, so that the Lua C modules loaded
/// later find their lua_* symbols in it. Every [DllImport] of this assembly naming "luajit" resolves to that handle.
/// </summary>
public static class LuaJitLoader
{
    /// <summary>The library name all imports use.</summary>
    internal const string ImportName = "luajit";

    private const int RtldNow = 2;
    private const int RtldGlobal = 0x100;

    private static readonly object Gate = new();
    private static IntPtr _handle;

    /// <summary>The library's file name for this OS; the environment variable QUILLMERE_LUAJIT replaces it.</summary>
    public static string LibraryName =>
        Environment.GetEnvironmentVariable("QUILLMERE_LUAJIT") is { Length: > 0 } name ? name
        : OperatingSystem.IsWindows() ? "lua51.dll"
        : OperatingSystem.IsMacOS() ? "libluajit-5.1.2.dylib"
        : "libluajit-5.1.so.2";

    /// <summary>What to install when the library is missing.</summary>
    public static string InstallHint => OperatingSystem.IsLinux()
        ? "install the Debian package libluajit-5.1-2 (sudo apt-get install libluajit-5.1-2)"
        : "install LuaJIT 2.1 so that the system can load it";

    /// <summary>Loads the library if it is not loaded yet; throws <see cref="DllNotFoundException"/> with what to install.</summary>
    public static void EnsureLoaded()
    {
        if (_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_handle != IntPtr.Zero) return;
            var handle = OperatingSystem.IsWindows() ? LoadPlain(LibraryName)
                : OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("QUILLMERE_LUAJIT_PLAIN") != "1"
                    ? RoomyPlacement.Open(LibraryName, RtldNow | RtldGlobal, DlOpen, DlSym, DlClose)
                    : DlOpen(LibraryName, RtldNow | RtldGlobal);
            if (handle == IntPtr.Zero)
                throw new DllNotFoundException("LUA: the LuaJIT library '" + LibraryName + "' could not be loaded; " + InstallHint + ", or set QUILLMERE_LUAJIT to its path");
            NativeLibrary.SetDllImportResolver(typeof(LuaJitLoader).Assembly, Resolve);
            _handle = handle;
        }
    }

    /// <summary>True when the library can be loaded.</summary>
    public static bool TryLoad(out string? problem)
    {
        try
        {
            EnsureLoaded();
            problem = null;
            return true;
        }
        catch (DllNotFoundException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The loaded library's handle, for looking up symbols.</summary>
    internal static IntPtr Handle
    {
        get
        {
            EnsureLoaded();
            return _handle;
        }
    }

    /// <summary>Opens another native library globally (a Lua C module); zero when it cannot be loaded.</summary>
    internal static IntPtr OpenModule(string path, out string? error)
    {
        if (OperatingSystem.IsWindows())
        {
            error = null;
            return LoadPlain(path);
        }
        var handle = DlOpen(path, RtldNow | RtldGlobal);
        error = handle == IntPtr.Zero ? DlError() : null;
        return handle;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == ImportName ? _handle : IntPtr.Zero;

    private static IntPtr LoadPlain(string name) => NativeLibrary.TryLoad(name, out var handle) ? handle : IntPtr.Zero;

    private static IntPtr DlOpen(string file, int mode)
    {
        // glibc 2.34 and later have dlopen in libc itself; older ones in libdl.
        try { return Libc.dlopen(file, mode); }
        catch (EntryPointNotFoundException) { return LibDl.dlopen(file, mode); }
        catch (DllNotFoundException) { return LibDl.dlopen(file, mode); }
    }

    private static IntPtr DlSym(IntPtr handle, string symbol)
    {
        try { return Libc.dlsym(handle, symbol); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return LibDl.dlsym(handle, symbol); }
    }

    private static void DlClose(IntPtr handle)
    {
        try { Libc.dlclose(handle); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { LibDl.dlclose(handle); }
    }

    private static string? DlError()
    {
        IntPtr message;
        try { message = Libc.dlerror(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { message = LibDl.dlerror(); }
        return Marshal.PtrToStringUTF8(message);
    }

    private static class Libc
    {
        [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern IntPtr dlopen(string file, int mode);

        [DllImport("libc.so.6")]
        public static extern IntPtr dlerror();

        [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern IntPtr dlsym(IntPtr handle, string symbol);

        [DllImport("libc.so.6")]
        public static extern int dlclose(IntPtr handle);
    }

    private static class LibDl
    {
        [DllImport("libdl.so.2", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern IntPtr dlopen(string file, int mode);

        [DllImport("libdl.so.2")]
        public static extern IntPtr dlerror();

        [DllImport("libdl.so.2", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern IntPtr dlsym(IntPtr handle, string symbol);

        [DllImport("libdl.so.2")]
        public static extern int dlclose(IntPtr handle);
    }
}

using System.Runtime.InteropServices;

namespace Quillmere.Player;

/// <summary>Finds the operating system's LuaJIT library before anything needs it, so a missing one is a clear start-up error.</summary>
internal static class LuaJitLibrary
{
    /// <summary>The library's file name for this OS; QUILLMERE_LUAJIT replaces it.</summary>
    public static string Name =>
        Environment.GetEnvironmentVariable("QUILLMERE_LUAJIT") is { Length: > 0 } name ? name
        : OperatingSystem.IsWindows() ? "lua51.dll"
        : OperatingSystem.IsMacOS() ? "libluajit-5.1.2.dylib"
        : "libluajit-5.1.so.2";

    /// <summary>Null when the library loads; otherwise what to do about it.</summary>
    public static string? Check()
    {
        if (NativeLibrary.TryLoad(Name, out var handle))
        {
            NativeLibrary.Free(handle);
            return null;
        }
        var install = OperatingSystem.IsLinux()
            ? "install the Debian package libluajit-5.1-2 (sudo apt-get install libluajit-5.1-2)"
            : "install LuaJIT 2.1 so that the system can load it";
        return "LUA: the LuaJIT library '" + Name + "' could not be loaded; " + install + ", or set QUILLMERE_LUAJIT to its path";
    }
}

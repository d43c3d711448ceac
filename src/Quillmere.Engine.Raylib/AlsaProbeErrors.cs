using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// ALSA's library prints each failed probe of a missing sound device to standard error, about seventy lines when
/// there is none; the audio device says that once in the log. So its messages are dropped while the device opens,
/// and its own printing comes back afterwards for anything that goes wrong later.
/// </summary>
internal static unsafe class AlsaProbeErrors
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _setHandler;

    /// <summary>Drops ALSA's messages until <see cref="Restore"/>; nothing where ALSA is not there.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (_setHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var library) || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set)) return;
            _setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        }
        _setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
    }

    /// <summary>Gives ALSA its own printing back.</summary>
    public static void Restore()
    {
        if (_setHandler != null) _setHandler(IntPtr.Zero);
    }

    // ALSA's handler takes a format and its arguments (a C variadic); the fixed arguments are all it needs here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}

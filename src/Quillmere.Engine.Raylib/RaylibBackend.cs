using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>Builds the desktop backend on Raylib: a real window, GPU drawing, sound through miniaudio and the wall clock.</summary>
public static class RaylibBackend
{
    /// <summary>Creates the Raylib devices, named "raylib"; the window opens when the engine calls Open. Font warnings go to warn or standard error.</summary>
    public static Backend Create(Action<string>? warn = null)
    {
        // Raylib logs every texture and shader at info level; warnings and errors are what matter.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var window = new RaylibWindowDevice();
        var draw = new RaylibDrawDevice(window, SystemFonts.FindStack(), warn);
        return new Backend(window, draw, new StopwatchClock(), "raylib", new RaylibInputDevice(window), new RaylibAudioDevice());
    }
}

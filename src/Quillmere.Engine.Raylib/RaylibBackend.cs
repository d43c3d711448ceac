using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>Builds the desktop backend on Raylib: a real window, GPU drawing and the wall clock.</summary>
public static class RaylibBackend
{
    /// <summary>Creates the Raylib devices, named "raylib"; the window opens when the engine calls Open.</summary>
    public static Backend Create()
    {
        // Raylib logs every texture and shader at info level; warnings and errors are what matter.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var window = new RaylibWindowDevice();
        var draw = new RaylibDrawDevice(window);
        return new Backend(window, draw, new RaylibClockDevice(), "raylib");
    }
}

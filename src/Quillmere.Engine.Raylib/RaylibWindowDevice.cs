using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>The desktop window of the Raylib backend: one resizable window per process.</summary>
public sealed class RaylibWindowDevice : IWindowDevice
{
    // Raylib keeps one global window; a second open window in the process would share its state.
    private static RaylibWindowDevice? s_open;
    private static unsafe delegate* unmanaged<byte*, nint> s_openDisplay;
    private static unsafe delegate* unmanaged<nint, int> s_closeDisplay;
    private const int X11ConnectAttempts = 20;

    private readonly List<Action> _beforeClose = new();
    private bool _open;
    private bool _closeRequested;
    private bool _cursorVisible = true;
    private bool _eventsPolledByFrame;

    /// <summary>True between a successful Open and Dispose.</summary>
    public bool IsOpen => _open;

    /// <summary>Client width in pixels, 0 while closed.</summary>
    public int Width => _open ? Raylib_cs.Raylib.GetScreenWidth() : 0;

    /// <summary>Client height in pixels, 0 while closed.</summary>
    public int Height => _open ? Raylib_cs.Raylib.GetScreenHeight() : 0;

    /// <summary>True once the user asked to close the window (Escape does not count).</summary>
    public bool CloseRequested => _closeRequested;

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool Focused => _open && Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>True while the window is minimised.</summary>
    public bool Minimised => _open && Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>Opens the resizable window; throws a WINDOW error when there is no display or GL context.</summary>
    public void Open(string title, int width, int height)
    {
        if (_open) throw new InvalidOperationException($"WINDOW: window \"{title}\" is already open; open it once per backend");
        if (s_open != null)
            throw new InvalidOperationException($"WINDOW: could not open \"{title}\": Raylib allows one window per process and one is open; dispose it first");
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"WINDOW: size {width}x{height} of \"{title}\" is not positive; pass a size of at least 1x1");

        nint probe = 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Raylib's GLFW here is X11-only and crashes the process when it cannot connect, so check first.
            var problem = ConnectX11(out probe);
            if (problem != null)
                throw new InvalidOperationException($"WINDOW: could not open \"{title}\": {problem}; run under xvfb-run or use --headless");
        }
        try
        {
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Held until GLFW is connected: an X server with no clients left resets and refuses connections for a moment.
            if (probe != 0) CloseX11(probe);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException(
                $"WINDOW: could not open \"{title}\" ({width}x{height}): the display or OpenGL 3.3 context failed " +
                "(see the Raylib warnings above); check DISPLAY and the GL drivers (Mesa), run under xvfb-run or use --headless");
        }

        _open = true;
        s_open = this;
        _closeRequested = false;
        _cursorVisible = true;
        _eventsPolledByFrame = false;
        // Escape is the game's back key, not a quit key.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // The engine paces frames itself; turning the hint on and off forces swap interval 0 whatever the driver's default.
        Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Processes window events once per frame and latches a close request.</summary>
    public void PollEvents()
    {
        if (!_open) return;
        // EndDrawing already polls input; polling twice per frame would swallow key-pressed edges.
        if (!_eventsPolledByFrame) Raylib_cs.Raylib.PollInputEvents();
        _eventsPolledByFrame = false;
        if (Raylib_cs.Raylib.WindowShouldClose()) _closeRequested = true;
    }

    /// <summary>Shows or hides the mouse cursor over the window.</summary>
    public void SetCursorVisible(bool visible)
    {
        if (!_open || visible == _cursorVisible) return;
        if (visible) Raylib_cs.Raylib.ShowCursor();
        else Raylib_cs.Raylib.HideCursor();
        _cursorVisible = visible;
    }

    /// <summary>Closes the window after releasing the GPU resources registered with it.</summary>
    public void Dispose()
    {
        if (!_open) return;
        foreach (var release in _beforeClose) release();
        Raylib_cs.Raylib.CloseWindow();
        _open = false;
        if (s_open == this) s_open = null;
    }

    private static unsafe void CloseX11(nint connection) => s_closeDisplay(connection);

    private static unsafe string? ConnectX11(out nint connection)
    {
        connection = 0;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "DISPLAY is unset and the Raylib backend needs X11 (start XWayland or set DISPLAY)";
        }
        if (s_openDisplay == null)
        {
            // The library stays loaded: GLFW loads it again anyway.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is missing (install libx11-6)";
            s_closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            s_openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        }

        var name = new byte[System.Text.Encoding.UTF8.GetByteCount(display) + 1];
        System.Text.Encoding.UTF8.GetBytes(display, name);
        // A server that just lost its last client (the previous window) is resetting; give it a moment.
        for (int attempt = 0; attempt < X11ConnectAttempts; attempt++)
        {
            fixed (byte* namePtr = name) connection = s_openDisplay(namePtr);
            if (connection != 0) return null;
            Thread.Sleep(50);
        }
        return $"the X display {display} does not answer (is the X server or Xvfb running?)";
    }

    /// <summary>Throws a clear error naming the subsystem when the window is not open.</summary>
    internal void EnsureOpen(string subsystem, string action)
    {
        if (!_open) throw new InvalidOperationException($"{subsystem}: cannot {action} before the window is open; call Window.Open first");
    }

    /// <summary>Registers work that needs the GL context to run before the window closes.</summary>
    internal void OnBeforeClose(Action release) => _beforeClose.Add(release);

    /// <summary>Told by the draw device that EndDrawing has just polled the events.</summary>
    internal void NoteEventsPolled() => _eventsPolledByFrame = true;
}

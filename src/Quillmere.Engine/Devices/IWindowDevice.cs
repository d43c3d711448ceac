namespace Quillmere.Engine;

/// <summary>The window of a backend: opening, events, size and cursor. Called on the frame thread only.</summary>
public interface IWindowDevice : IDisposable
{
    /// <summary>Opens the window (or its headless stand-in) with a client size in pixels.</summary>
    void Open(string title, int width, int height);

    /// <summary>Client width in pixels.</summary>
    int Width { get; }

    /// <summary>Client height in pixels.</summary>
    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window has the keyboard focus.</summary>
    bool Focused { get; }

    /// <summary>True while the window is minimised; the application counts as paused then.</summary>
    bool Minimised { get; }

    /// <summary>Processes the window system's events once per frame.</summary>
    void PollEvents();

    /// <summary>Shows or hides the mouse cursor over the window.</summary>
    void SetCursorVisible(bool visible);
}

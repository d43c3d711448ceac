namespace Quillmere.Engine;

/// <summary>The window of the headless backend: a size and nothing on screen. Focus and minimising can be driven by tests.</summary>
public sealed class HeadlessWindowDevice : IWindowDevice
{
    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <inheritdoc/>
    public bool CloseRequested { get; set; }

    /// <inheritdoc/>
    public bool Focused { get; set; } = true;

    /// <inheritdoc/>
    public bool Minimised { get; set; }

    /// <summary>Whether the cursor was last asked to show.</summary>
    public bool CursorVisible { get; private set; } = true;

    /// <inheritdoc/>
    public void Open(string title, int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <inheritdoc/>
    public void PollEvents() { }

    /// <inheritdoc/>
    public void SetCursorVisible(bool visible) => CursorVisible = visible;

    /// <inheritdoc/>
    public void Dispose() { }
}

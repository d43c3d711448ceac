namespace Quillmere.Engine;

/// <summary>Creates the headless backend: no window, a software renderer for screenshots, a real-time clock, a recording mixer.</summary>
public static class HeadlessBackend
{
    /// <summary>The headless devices, named "headless".</summary>
    public static Backend Create(Action<string>? warn = null)
    {
        var window = new HeadlessWindowDevice();
        var draw = new HeadlessDrawDevice(() => window.Width, () => window.Height, null, warn);
        return new Backend(window, draw, new StopwatchClock(), "headless", new HeadlessInputDevice(), new HeadlessAudioDevice());
    }
}

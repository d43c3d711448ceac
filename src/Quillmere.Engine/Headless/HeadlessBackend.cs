namespace Quillmere.Engine;

/// <summary>Creates the headless backend: no window, a software renderer for screenshots, a real-time clock, a recording mixer.</summary>
public static class HeadlessBackend
{
    /// <summary>
    /// The headless devices, named "headless"; the mixer's output is kept for its first
    /// <paramref name="audioRecordSeconds"/> (about 21 MB a minute), 0 for a run nothing listens to.
    /// </summary>
    public static Backend Create(Action<string>? warn = null, double audioRecordSeconds = 60)
    {
        var window = new HeadlessWindowDevice();
        var draw = new HeadlessDrawDevice(() => window.Width, () => window.Height, null, warn);
        return new Backend(window, draw, new StopwatchClock(), "headless", new HeadlessInputDevice(), new HeadlessAudioDevice(audioRecordSeconds));
    }
}

namespace Quillmere.Engine;

/// <summary>The screen: size in pixels and the sleep timeout.</summary>
public sealed class ScreenState
{
    /// <summary>Sleep timeout value meaning the screen never dims or sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>Width in pixels, as the window reports it.</summary>
    public int Width { get; internal set; }

    /// <summary>Height in pixels, as the window reports it.</summary>
    public int Height { get; internal set; }

    /// <summary>Seconds of inactivity before the screen dims; <see cref="NeverSleep"/> keeps it on. A desktop keeps the value only.</summary>
    public int SleepTimeout { get; set; } = -2;
}

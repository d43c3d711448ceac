namespace Quillmere.Engine;

/// <summary>The time source of the frame loop.</summary>
public interface IClockDevice
{
    /// <summary>Seconds since the clock was created.</summary>
    double NowSeconds { get; }

    /// <summary>Waits until the clock reads at least the given time; a fixed-step clock jumps there instead.</summary>
    void WaitUntil(double seconds);
}

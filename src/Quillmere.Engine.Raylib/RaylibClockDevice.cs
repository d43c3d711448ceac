using System.Diagnostics;

namespace Quillmere.Engine.Raylib;

/// <summary>The real-time clock of the Raylib backend, on the high-resolution stopwatch.</summary>
public sealed class RaylibClockDevice : IClockDevice
{
    // Sleep overshoots by up to about a millisecond, so the last stretch is spun.
    private const double SpinSeconds = 0.001;

    private readonly long _start = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the clock was created.</summary>
    public double NowSeconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;

    /// <summary>Sleeps most of the time left until the given clock reading, then spins the last millisecond.</summary>
    public void WaitUntil(double seconds)
    {
        while (true)
        {
            double remaining = seconds - NowSeconds;
            if (remaining <= 0) return;
            if (remaining > SpinSeconds)
                Thread.Sleep(TimeSpan.FromSeconds(remaining - SpinSeconds));
            else
                Thread.SpinWait(64);
        }
    }
}

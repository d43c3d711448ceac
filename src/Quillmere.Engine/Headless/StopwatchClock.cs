using System.Diagnostics;

namespace Quillmere.Engine;

/// <summary>A real-time clock: seconds from a stopwatch; waits by sleeping, then spinning the last millisecond.</summary>
public sealed class StopwatchClock : IClockDevice
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <inheritdoc/>
    public double NowSeconds => _watch.Elapsed.TotalSeconds;

    /// <inheritdoc/>
    public void WaitUntil(double seconds)
    {
        while (true)
        {
            var left = seconds - NowSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(64);
        }
    }
}

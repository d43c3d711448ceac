using System.Runtime.InteropServices;

namespace Quillmere.Benchmarks;

/// <summary>The calling thread's CPU time, so that other load on the machine adds little to a bench's figures.</summary>
internal static partial class ThreadCpu
{
    /// <summary>Seconds of CPU the calling thread has used; <paramref name="bench"/> names the bench when the clock cannot be read.</summary>
    public static double Seconds(string bench)
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux
        if (clock_gettime(ThreadCpuClock, out var t) != 0) throw new InvalidOperationException(bench + ": the thread's CPU clock cannot be read on this system");
        return t.Seconds + t.Nanoseconds / 1e9;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockTime
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out ClockTime time);
}

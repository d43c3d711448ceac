using System.Runtime.InteropServices;

namespace Quillmere.Lua;

/// <summary>
/// The ticks of LuaJIT's sampling profiler, sent to the frame thread alone. LuaJIT ticks with a process-wide CPU timer
/// whose signal (SIGPROF) may land on any thread; its handler then changes the VM's dispatch state while the frame
/// thread runs scripts, which can leave every instruction calling the profiler or none. So its timer is stopped and a
/// thread of ours sends the same signal to the frame thread every millisecond, where the handler expects it. Linux
/// only; elsewhere LuaJIT's own timer stays. Start on the frame thread, after jit.profile started, and stop before
/// that thread ends: a signal to an ended thread is undefined.
/// </summary>
internal sealed class FrameThreadTicks
{
    private const int ProfileTimer = 2;  // ITIMER_PROF
    private const int ProfileSignal = 27; // SIGPROF on Linux

    private readonly nint _frameThread;
    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <summary>Set after each tick; the frame thread clears it when it leaves the scripts: while it is clear, no tick came in the host's own time.</summary>
    public volatile int Ticked;

    private FrameThreadTicks()
    {
        _frameThread = pthread_self();
        _thread = new Thread(Run) { IsBackground = true, Name = "Lua profiler ticks" };
    }

    /// <summary>Stops LuaJIT's timer and starts ticking the calling thread; null where the platform keeps LuaJIT's timer.</summary>
    public static FrameThreadTicks? Start()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var off = default(TimerValue);
        if (setitimer(ProfileTimer, in off, IntPtr.Zero) != 0) return null;
        var ticks = new FrameThreadTicks();
        ticks._thread.Start();
        return ticks;
    }

    /// <summary>
    /// The jit.profile mode to start with where these ticks do the sampling: LuaJIT's own timer set so long that it
    /// never fires before <see cref="Start"/> stops it, since its signal would land on whatever thread runs.
    /// </summary>
    public static string ModeFor(string mode) => OperatingSystem.IsLinux() ? mode.Replace("i1", "i60000", StringComparison.Ordinal) : mode;

    /// <summary>
    /// Makes a stray tick harmless once sampling stops: SIGPROF's default action ends the process, and a tick still
    /// pending on the frame thread (its signals blocked for a moment) can arrive after jit.profile put the old action
    /// back. LuaJIT keeps and restores the action it finds, so ignoring the signal beforehand is enough.
    /// </summary>
    public static void IgnoreStrayTicks()
    {
        if (!OperatingSystem.IsLinux()) return;
        var old = signal(ProfileSignal, SignalIgnore);
        if (old != SignalDefault && old != SignalIgnore) signal(ProfileSignal, old);
    }

    /// <summary>Stops ticking and waits for the last tick: after jit.profile stops, the signal would end the process.</summary>
    public void Stop()
    {
        _stopping = true;
        _thread.Join();
    }

    private void Run()
    {
        while (!_stopping)
        {
            Thread.Sleep(1);
            if (_stopping) break;
            pthread_kill(_frameThread, ProfileSignal);
            Ticked = 1;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimerValue
    {
        public long IntervalSeconds;
        public long IntervalMicroseconds;
        public long ValueSeconds;
        public long ValueMicroseconds;
    }

    private static readonly IntPtr SignalDefault = IntPtr.Zero;
    private static readonly IntPtr SignalIgnore = 1;

    [DllImport("libc")] private static extern IntPtr signal(int signal, IntPtr handler);
    [DllImport("libc")] private static extern nint pthread_self();
    [DllImport("libc")] private static extern int pthread_kill(nint thread, int signal);
    [DllImport("libc")] private static extern int setitimer(int which, in TimerValue value, IntPtr old);
}

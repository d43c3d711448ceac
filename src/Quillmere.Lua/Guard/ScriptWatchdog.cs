using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Lua;

/// <summary>
/// Watches the host's calls into a VM from a thread of its own. A call that runs longer than <see cref="Limit"/>
/// is interrupted: a hook put in place at once raises a script error at the running line, which the call's
/// protected call reports with its traceback, and the hook that was in place before comes back when the call
/// ends. LuaJIT's compiled loops do not look at hooks; a call still running <see cref="Grace"/> later is stuck
/// for good, and the watchdog hands its message to <c>stuck</c> (the player ends the run there).
/// While a debugger holds the frame thread at a breakpoint, it pauses the watchdog (<see cref="Pause"/>), so that
/// a call stopped on purpose does not count as stuck. The calls' stamps cost the frame thread two stores a call.
/// </summary>
public sealed class ScriptWatchdog : IDisposable
{
    private readonly Action<string> _stuck;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly object _gate = new();
    private readonly TimeSpan _tick;
    private LuaState? _state;
    private int _paused;

    /// <summary>Starts watching nothing yet; <paramref name="stuck"/> gets the message of a call that could not be stopped, on the watchdog's thread.</summary>
    public ScriptWatchdog(TimeSpan limit, Action<string> stuck, TimeSpan? grace = null)
    {
        if (limit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(limit), limit, "a positive time");
        Limit = limit;
        Grace = grace ?? TimeSpan.FromSeconds(Math.Clamp(limit.TotalSeconds / 2, 0.5, 5));
        _stuck = stuck;
        _tick = TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds / 20, 5, 250));
        _thread = new Thread(Loop) { IsBackground = true, Name = "script watchdog" };
        _thread.Start();
    }

    /// <summary>How long one call from the host into scripts may run.</summary>
    public TimeSpan Limit { get; }

    /// <summary>How long an interrupted call may go on before it counts as stuck.</summary>
    public TimeSpan Grace { get; }

    /// <summary>The script error of an interrupted call.</summary>
    public string OverrunMessage => "the script ran longer than " + Seconds(Limit) + " s without returning and was stopped by the watchdog";

    /// <summary>Watches this VM's calls from now on, or none; frame thread (it sets the VM's hook up).</summary>
    public void Watch(LuaState? state)
    {
        state?.PrepareWatchdog(OverrunMessage);
        lock (_gate) _state = state;
    }

    /// <summary>The VM watched, or null.</summary>
    public LuaState? Watched
    {
        get { lock (_gate) return _state; }
    }

    /// <summary>Stops the clock until <see cref="Resume"/>: a debugger holding the frame thread at a breakpoint calls it. Pairs nest.</summary>
    public void Pause() => Interlocked.Increment(ref _paused);

    /// <summary>Ends a <see cref="Pause"/>; the call under way is timed afresh from here.</summary>
    public void Resume() => Interlocked.Decrement(ref _paused);

    /// <summary>Stops the watchdog's thread.</summary>
    public void Dispose()
    {
        _stop.Set();
        if (Thread.CurrentThread != _thread) _thread.Join();
        _stop.Dispose();
    }

    private void Loop()
    {
        long seen = 0;
        long since = 0;
        long interruptedAt = 0;
        var reported = false;
        while (!_stop.Wait(_tick))
        {
            var state = Watched;
            var call = state == null || Volatile.Read(ref _paused) > 0 ? 0 : state.CurrentCall;
            var now = Stopwatch.GetTimestamp();
            if (call == 0 || call != seen)
            {
                (seen, since, interruptedAt, reported) = (call, now, 0, false);
                continue;
            }
            if (interruptedAt == 0)
            {
                if (Stopwatch.GetElapsedTime(since, now) >= Limit && state!.Interrupt(call)) interruptedAt = now;
            }
            else if (!reported && Stopwatch.GetElapsedTime(interruptedAt, now) >= Grace)
            {
                reported = true;
                _stuck("LUA: a script call has run for " + Seconds(Stopwatch.GetElapsedTime(since, now)) + " s and could not be stopped: "
                    + "compiled script code does not look at the watchdog's hook (a loop without calls, such as 'while true do end')");
            }
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);
}

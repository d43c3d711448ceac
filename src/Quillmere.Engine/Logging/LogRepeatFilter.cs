using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Engine;

/// <summary>
/// Stands between the engine log and a sink (the console, a log file) so that a line coming back without end cannot
/// flood it: in each window the first <see cref="Burst"/> copies of one line pass, and the first
/// <see cref="ShapeBurst"/> of the host's lines that differ only in their numbers (a byte count, a position); the
/// rest are counted, and one line "… repeated N times in S s" follows when the window is over (told at the next
/// line, or by <see cref="Flush"/>). The game's own lines are only ever counted as copies. A window also passes at
/// most <see cref="ByteBurst"/> characters of one line or shape (a whole read dumped as numbers is long), and a line
/// that still floods when its window ends gets a window twice as long, up to ten minutes, so that a peer that never
/// stops costs the disk a few windows' worth, not a steady stream. Any thread.
/// </summary>
public sealed class LogRepeatFilter
{
    private const int Slots = 32;
    private const int SummaryTextLength = 160;

    private readonly Action<LogEntry> _sink;
    private readonly Func<long> _clockMs;
    private readonly long _windowMs;
    private readonly long _longestWindowMs;
    private readonly Slot[] _slots = new Slot[Slots];
    private readonly Slot[] _shapes = new Slot[Slots];
    private readonly object _gate = new();
    private long _uses;

    private struct Slot
    {
        public ulong Shape;
        public long WindowStart;
        public long WindowLength;
        public long LastUse;
        public int Passed;
        public long PassedChars;
        public int Repeats;
        public long LastRepeat;
        public LogEntry Last;
    }

    /// <summary>Filters for a sink; <paramref name="clockMs"/> gives the time in milliseconds (a test's clock), the process's by default.</summary>
    public LogRepeatFilter(Action<LogEntry> sink, int burst = 10, int shapeBurst = 50, double windowSeconds = 10, Func<long>? clockMs = null, int byteBurst = 64 * 1024, double longestWindowSeconds = 600)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(shapeBurst, burst);
        _sink = sink;
        Burst = burst;
        ShapeBurst = shapeBurst;
        _windowMs = (long)(windowSeconds * 1000);
        _longestWindowMs = Math.Max(_windowMs, (long)(longestWindowSeconds * 1000));
        ByteBurst = byteBurst;
        _clockMs = clockMs ?? (static () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
    }

    /// <summary>Copies of one line that pass in each window.</summary>
    public int Burst { get; }

    /// <summary>Host lines of one shape (the same but for their numbers) that pass in each window.</summary>
    public int ShapeBurst { get; }

    /// <summary>Characters of one line or shape (text and stack trace) that pass in each window; the first line always passes.</summary>
    public int ByteBurst { get; }

    /// <summary>Passes the entry on, or counts it as a repeat.</summary>
    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            var now = _clockMs();
            TellEnded(_slots, now);
            TellEnded(_shapes, now);
            ref var copy = ref SlotOf(_slots, ShapeOf(entry, loose: false), now);
            if (Full(copy, Burst))
            {
                Count(ref copy, entry, now);
                return;
            }
            if (entry.Origin != LogOrigin.Script)
            {
                ref var shape = ref SlotOf(_shapes, ShapeOf(entry, loose: true), now);
                if (Full(shape, ShapeBurst))
                {
                    Count(ref shape, entry, now);
                    return;
                }
                shape.Passed++;
                shape.PassedChars += Chars(entry);
            }
            copy.Passed++;
            copy.PassedChars += Chars(entry);
            _sink(entry);
        }
    }

    /// <summary>Tells the repeats counted so far (at the end of a run).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            for (var i = 0; i < Slots; i++)
            {
                Tell(ref _slots[i]);
                Tell(ref _shapes[i]);
            }
        }
    }

    private bool Full(in Slot slot, int lines) => slot.Passed >= lines || (slot.Passed > 0 && slot.PassedChars >= ByteBurst);

    private static long Chars(in LogEntry entry) => entry.Message.Length + (entry.StackTrace?.Length ?? 0);

    private static void Count(ref Slot slot, in LogEntry entry, long now)
    {
        slot.Repeats++;
        slot.LastRepeat = now;
        slot.Last = entry;
    }

    private ref Slot SlotOf(Slot[] slots, ulong shape, long now)
    {
        var at = Find(slots, shape);
        if (at < 0)
        {
            at = Take(slots);
            slots[at] = new Slot { Shape = shape, WindowStart = now, WindowLength = _windowMs };
        }
        slots[at].LastUse = ++_uses;
        return ref slots[at];
    }

    // A window that is over tells its repeats and starts again.
    private void TellEnded(Slot[] slots, long now)
    {
        for (var i = 0; i < Slots; i++)
        {
            ref var slot = ref slots[i];
            if (slot.Passed > 0 && now - slot.WindowStart >= slot.WindowLength)
            {
                var flooded = slot.Repeats > 0;
                Tell(ref slot);
                slot.Passed = 0;
                slot.PassedChars = 0;
                slot.WindowStart = now;
                slot.WindowLength = flooded ? Math.Min(slot.WindowLength * 2, _longestWindowMs) : _windowMs;
            }
        }
    }

    private void Tell(ref Slot slot)
    {
        if (slot.Repeats == 0) return;
        var seconds = (Math.Max(slot.LastRepeat, slot.WindowStart) - slot.WindowStart) / 1000.0;
        var text = slot.Last.Message;
        var end = text.IndexOf('\n');
        if (end >= 0) text = text[..end];
        if (text.Length > SummaryTextLength) text = text[..SummaryTextLength] + "…";
        var summary = new LogEntry(slot.Last.Level == LogLevel.Exception ? LogLevel.Error : slot.Last.Level,
            "… repeated " + slot.Repeats + " times in " + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s: " + text, "") { Origin = slot.Last.Origin };
        slot.Repeats = 0;
        slot.Last = default;
        _sink(summary);
    }

    private static int Find(Slot[] slots, ulong shape)
    {
        for (var i = 0; i < Slots; i++)
        {
            if (slots[i].LastUse != 0 && slots[i].Shape == shape) return i;
        }
        return -1;
    }

    // A free slot, or the one used longest ago after it told its repeats.
    private int Take(Slot[] slots)
    {
        var oldest = 0;
        for (var i = 0; i < Slots; i++)
        {
            if (slots[i].LastUse == 0) return i;
            if (slots[i].LastUse < slots[oldest].LastUse) oldest = i;
        }
        Tell(ref slots[oldest]);
        return oldest;
    }

    // FNV-1a over the level, the text and the stack trace; loosely, without digits and runs of one character.
    private static ulong ShapeOf(in LogEntry entry, bool loose)
    {
        var hash = 14695981039346656037UL ^ (ulong)entry.Level;
        hash = Mix(hash, entry.Message, loose);
        hash = Mix(hash * 1099511628211UL, entry.StackTrace, loose);
        return hash;
    }

    private static ulong Mix(ulong hash, string text, bool loose)
    {
        var previous = '\0';
        foreach (var c in text)
        {
            if (loose)
            {
                if (char.IsAsciiDigit(c) || c == previous) continue;
                previous = c;
            }
            hash = (hash ^ c) * 1099511628211UL;
        }
        return hash;
    }
}

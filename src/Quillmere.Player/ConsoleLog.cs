using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Player;

/// <summary>How much of the engine log the console shows.</summary>
internal enum ConsoleLevel
{
    /// <summary>Errors only.</summary>
    Error,

    /// <summary>The game's own output, warnings and errors (the default).</summary>
    Warning,

    /// <summary>Also the host's information lines.</summary>
    Info,

    /// <summary>Everything, the host's routine trace included.</summary>
    Debug,
}

/// <summary>
/// Writes the engine log to the console: information to standard output, the rest to standard error. A line that
/// keeps coming back (a peer sending garbage, an error every frame) is shown a few times, then counted.
/// </summary>
internal sealed class ConsoleLog
{
    private static readonly object Gate = new();
    private readonly ConsoleLevel level;
    private readonly LogRepeatFilter _repeats;

    public ConsoleLog(ConsoleLevel level)
    {
        this.level = level;
        _repeats = new LogRepeatFilter(WriteNow);
    }

    /// <summary>True when the console shows the entry at this level.</summary>
    public bool Shows(in LogEntry entry) => level switch
    {
        ConsoleLevel.Debug => true,
        ConsoleLevel.Info => entry.Origin != LogOrigin.HostTrace || entry.Level >= LogLevel.Error,
        ConsoleLevel.Warning => entry.Level >= LogLevel.Error || (entry.Origin == LogOrigin.Script)
            || (entry.Level == LogLevel.Warning && entry.Origin != LogOrigin.HostTrace),
        _ => entry.Level >= LogLevel.Error,
    };

    public void Write(LogEntry entry)
    {
        if (Shows(entry)) _repeats.Write(entry);
    }

    /// <summary>Tells the repeats counted so far, at the end of a run.</summary>
    public void Flush() => _repeats.Flush();

    private static void WriteNow(LogEntry entry)
    {
        // Lines from several threads must not interleave.
        lock (Gate)
        {
            switch (entry.Level)
            {
                case LogLevel.Information:
                    Console.Out.WriteLine(entry.Message);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine("warning: " + entry.Message);
                    break;
                case LogLevel.Error:
                    Console.Error.WriteLine("error: " + entry.Message);
                    break;
                default:
                    // A script's error that reached the engine as an exception: its Lua traceback says where, the host's stack does not.
                    if (entry.Cause is LuaScriptException script)
                    {
                        Console.Error.WriteLine("error: " + script.DescribeFailure());
                        break;
                    }
                    Console.Error.WriteLine("exception: " + entry.Message);
                    if (entry.StackTrace.Length > 0) Console.Error.WriteLine(entry.StackTrace);
                    break;
            }
        }
    }
}

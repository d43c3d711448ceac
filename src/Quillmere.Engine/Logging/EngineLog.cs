namespace Quillmere.Engine;

/// <summary>
/// The engine log. Any thread may write; subscribers run on the writing thread, in subscription order,
/// so a subscriber that touches engine objects must hand the entry to the frame thread itself.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    // Copy-on-write so that writing never takes the lock and subscribers may unsubscribe while being called.
    private Action<LogEntry>[] _subscribers = [];

    /// <summary>Adds a subscriber; dispose the result to remove it.</summary>
    public IDisposable Subscribe(Action<LogEntry> subscriber)
    {
        lock (_gate) _subscribers = [.. _subscribers, subscriber];
        return new Subscription(this, subscriber);
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(new LogEntry(LogLevel.Information, message, ""));

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, ""));

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message, ""));

    /// <summary>Writes a line of the host's routine trace (files read, managers added), at information unless given.</summary>
    public void Trace(string message, LogLevel level = LogLevel.Information) => Write(new LogEntry(level, message, "") { Origin = LogOrigin.HostTrace });

    /// <summary>Writes a line of the game's scripts: their output and what they log.</summary>
    public void Script(LogLevel level, string message) => Write(new LogEntry(level, message, "") { Origin = LogOrigin.Script });

    /// <summary>Writes an exception with its stack trace.</summary>
    public void Exception(Exception exception) =>
        Write(new LogEntry(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "") { Cause = exception });

    /// <summary>Hands an entry to every subscriber; a failing subscriber does not stop the others.</summary>
    public void Write(LogEntry entry)
    {
        var subscribers = Volatile.Read(ref _subscribers);
        foreach (var subscriber in subscribers)
        {
            try { subscriber(entry); }
            catch (Exception e) { System.Console.Error.WriteLine("LOG: a log subscriber failed: " + e.Message); }
        }
    }

    private void Unsubscribe(Action<LogEntry> subscriber)
    {
        lock (_gate)
        {
            var index = Array.IndexOf(_subscribers, subscriber);
            if (index < 0) return;
            _subscribers = [.. _subscribers[..index], .. _subscribers[(index + 1)..]];
        }
    }

    private sealed class Subscription(EngineLog log, Action<LogEntry> subscriber) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) log.Unsubscribe(subscriber);
        }
    }
}

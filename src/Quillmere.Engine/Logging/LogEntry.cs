namespace Quillmere.Engine;

/// <summary>One line of the engine log; the stack trace is empty unless the entry came from an exception.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace)
{
    /// <summary>Who wrote the line; the host unless said otherwise.</summary>
    public LogOrigin Origin { get; init; }

    /// <summary>The exception the line reports, when it reports one.</summary>
    public Exception? Cause { get; init; }
}

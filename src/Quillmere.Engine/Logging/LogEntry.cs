namespace Quillmere.Engine;

/// <summary>One line of the engine log; the stack trace is empty unless the entry came from an exception.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace);

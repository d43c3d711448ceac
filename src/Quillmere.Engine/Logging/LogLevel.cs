namespace Quillmere.Engine;

/// <summary>Severity of an engine log entry.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}

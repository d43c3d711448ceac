/*
 * Gives scripts four logging functions that differ only in the level they pass on. All of them go
 * through Write, which sends one entry, marked as coming from a script, to the running engine's
 * log.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>The script logger library, the global Logger: log, warning, error and exception lines to the engine log.</summary>
internal static class LoggerBinding
{
    /// <summary>
    /// Built as a module over object, since there is no instance to bind.
    /// </summary>
    public static readonly LuaClass<object> Table = LuaClass.Module("Logger", "The binding's logger: log, warning, error and exception lines.")
        .Static("Log", static (string message) => Write(LogLevel.Information, message), doc: "Writes the text to the engine log at level information.")
        .Static("LogWarning", static (string message) => Write(LogLevel.Warning, message), doc: "Writes the text to the engine log at level warning.")
        .Static("LogError", static (string message) => Write(LogLevel.Error, message), doc: "Writes the text to the engine log at level error.")
        .Static("LogException", static (string message) => Write(LogLevel.Exception, message), doc: "Writes the text to the engine log at level exception.");

    /// <summary>
    /// The engine is looked up on every call, so a missing one throws when a script logs, not while
    /// the table is built.
    /// </summary>
    private static void Write(LogLevel level, string message) =>
        (Engine.Engine.Current?.Log ?? throw new InvalidOperationException("ENGINE: no engine is running")).Write(new LogEntry(level, message ?? "", "") { Origin = LogOrigin.Script });
}

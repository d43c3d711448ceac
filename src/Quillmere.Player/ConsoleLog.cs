using Quillmere.Engine;

namespace Quillmere.Player;

/// <summary>Writes the engine log to the console: information to standard output, the rest to standard error.</summary>
internal static class ConsoleLog
{
    private static readonly object Gate = new();

    public static void Write(LogEntry entry)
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
                    Console.Error.WriteLine("exception: " + entry.Message);
                    if (entry.StackTrace.Length > 0) Console.Error.WriteLine(entry.StackTrace);
                    break;
            }
        }
    }
}

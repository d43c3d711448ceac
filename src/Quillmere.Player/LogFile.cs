using Quillmere.Engine;

namespace Quillmere.Player;

/// <summary>
/// Keeps every line of the engine log of a run, whatever the console shows, in a file of the data folder; a line
/// that keeps coming back is written a few times, then counted, so that nobody can fill the disk through it.
/// </summary>
internal sealed class LogFile : IDisposable
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "quillmere.log";

    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly LogRepeatFilter _repeats;

    private LogFile(string path)
    {
        Path = path;
        _repeats = new LogRepeatFilter(WriteNow);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Starts the file of a run in a folder, or returns null (after saying why) when it cannot be written.</summary>
    public static LogFile? Open(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try { return new LogFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("quillmere: the log file '" + path + "' cannot be written (" + e.Message + "); the run goes on without it");
            return null;
        }
    }

    public void Write(LogEntry entry) => _repeats.Write(entry);

    private void WriteNow(LogEntry entry)
    {
        lock (_gate)
        {
            _writer.WriteLine(entry.Message);
            if (entry.StackTrace.Length > 0) _writer.WriteLine(entry.StackTrace);
            // Errors reach the disk at once: they are what someone opens the file for, maybe after a crash.
            if (entry.Level >= LogLevel.Error) _writer.Flush();
        }
    }

    /// <summary>Writes what the file holds to the disk, before a run ends without its normal shutdown.</summary>
    public void Flush()
    {
        _repeats.Flush();
        lock (_gate) _writer.Flush();
    }

    public void Dispose()
    {
        _repeats.Flush();
        lock (_gate) _writer.Dispose();
    }
}

namespace Quillmere.Engine;

/// <summary>Who wrote a log entry, so that a console can show the game's own lines and hide the host's routine ones.</summary>
public enum LogOrigin
{
    /// <summary>The host or the engine.</summary>
    Host,

    /// <summary>The game's scripts: their output (print, the log functions they call) and their errors.</summary>
    Script,

    /// <summary>The host's routine trace of what it does (files read, managers added, packages loaded).</summary>
    HostTrace,
}

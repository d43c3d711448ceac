namespace Quillmere.GameServer;

/// <summary>What one script step does to a connection.</summary>
public enum ScriptAction
{
    /// <summary>Sends the bytes as one message: a 4-byte big-endian length, then the bytes.</summary>
    Send,

    /// <summary>Sends the bytes exactly as given (over KCP as one KCP message).</summary>
    Raw,

    /// <summary>Closes the connection in order.</summary>
    Close,

    /// <summary>Aborts a TCP connection with a reset (over KCP the same as Close).</summary>
    Reset,
}

namespace Quillmere;

/// <summary>The kind of a disconnect: a failure, or the peer closing the connection.</summary>
public enum DisType
{
    /// <summary>The session ended through a failure (event 102).</summary>
    Exception = 0,

    /// <summary>The peer closed the connection (event 103).</summary>
    Disconnect = 1,
}

namespace Quillmere.UpdateServer;

/// <summary>How a download is made to misbehave.</summary>
public enum FaultKind
{
    /// <summary>The bytes are sent no faster than a given rate.</summary>
    Throttle,

    /// <summary>The request is answered with 500.</summary>
    Fail,

    /// <summary>The headers and part of the body are sent, then nothing more until the connection closes.</summary>
    Stall,

    /// <summary>Nothing is answered, not even the headers, until the client leaves or the server stops.</summary>
    Hang,

    /// <summary>The file is sent whole but with one byte changed, so its bytes no longer match the digest it is asked by.</summary>
    Corrupt,
}

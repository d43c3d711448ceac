namespace Quillmere.Kcp;

/// <summary>Outcome of <see cref="KcpEngine.Input"/>; segments before a rejected one stay applied.</summary>
public enum KcpInputResult
{
    /// <summary>Every segment of the datagram was taken.</summary>
    Ok,

    /// <summary>The datagram, or its tail, is shorter than a segment header.</summary>
    Truncated,

    /// <summary>A segment belongs to another conversation.</summary>
    WrongConversation,

    /// <summary>A segment's length field reaches past the end of the datagram.</summary>
    LengthBeyondData,

    /// <summary>A segment's command byte is none of the four KCP commands.</summary>
    UnknownCommand,
}

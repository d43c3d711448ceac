namespace Quillmere.GameServer;

/// <summary>How a message from the client was framed.</summary>
public enum ClientMessageKind
{
    /// <summary>A 2-byte little-endian length, then the payload.</summary>
    Frame,

    /// <summary>UTF-8 text ended by the separator "_halvorn_", with no length field.</summary>
    Text,

    /// <summary>A KCP message that is neither a whole frame nor a terminated text.</summary>
    Raw,
}

namespace Quillmere.GameServer;

/// <summary>What one WebSocket script step does to a connection.</summary>
public enum WebSocketAction
{
    /// <summary>Sends the text as one text message.</summary>
    Text,

    /// <summary>Sends the text as one text message cut into several protocol frames.</summary>
    Split,

    /// <summary>Sends the bytes as one binary message.</summary>
    Binary,

    /// <summary>Closes the connection with the protocol's close handshake.</summary>
    Close,

    /// <summary>Sends the first frame of a text message, then drops the connection without a close.</summary>
    Drop,
}

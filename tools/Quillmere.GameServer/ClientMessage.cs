namespace Quillmere.GameServer;

/// <summary>One message the server received: its framing, its payload (a text's bytes without the separator) and, for a text, the text.</summary>
public sealed record ClientMessage(ClientMessageKind Kind, byte[] Payload, string? Text)
{
    /// <summary>The payload as upper-case hexadecimal pairs separated by spaces.</summary>
    public string PayloadHex => Hex.Format(Payload);
}

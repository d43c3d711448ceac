namespace Quillmere.KcpBench;

/// <summary>The messages both clients send; node/kcp-echo-client.js builds the same bytes.</summary>
internal static class EchoPayloads
{
    /// <summary>Messages per round.</summary>
    public const int Count = 1000;

    /// <summary>Payload bytes per message (each goes out after a 2-byte little-endian length).</summary>
    public const int Size = 100;

    /// <summary>
    /// Message i: byte 0 is 1 + i % 255 (never 0, which the host drops as a keep-alive), bytes 1 and 2 are i
    /// little-endian, so that a swap or a gap is seen, and byte j after them is (i * 31 + j) &amp; 0xFF.
    /// </summary>
    public static byte[] Message(int index)
    {
        var payload = new byte[Size];
        payload[0] = (byte)(1 + index % 255);
        payload[1] = (byte)index;
        payload[2] = (byte)(index >> 8);
        for (var j = 3; j < Size; j++) payload[j] = (byte)(index * 31 + j);
        return payload;
    }

    /// <summary>All the messages of a round, in sending order.</summary>
    public static byte[][] All() => [.. Enumerable.Range(0, Count).Select(Message)];
}

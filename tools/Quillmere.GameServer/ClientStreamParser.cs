using System.Buffers.Binary;
using System.Text;

namespace Quillmere.GameServer;

/// <summary>
/// Cuts the client's TCP byte stream into messages. At each message start, bytes that read as UTF-8 text without
/// control characters (other than tab, CR, LF) up to the separator "_halvorn_" are a text; anything else begins a
/// frame with a 2-byte little-endian length. A frame whose length bytes and payload up to a separator read as such
/// text is misread as text; while such bytes lack the separator the parser waits.
/// </summary>
public sealed class ClientStreamParser
{
    /// <summary>The separator that ends every text message.</summary>
    public static readonly byte[] Separator = "_halvorn_"u8.ToArray();

    /// <summary>The longest text awaited for its separator; a longer run of text bytes is dropped.</summary>
    public const int MaxTextLength = 1024 * 1024;

    private byte[] buffer = new byte[4096];
    private int count;

    /// <summary>Bytes dropped so far as an over-long unterminated text.</summary>
    public long DroppedBytes { get; private set; }

    /// <summary>Appends received bytes and returns the messages completed by them, in order.</summary>
    public IReadOnlyList<ClientMessage> Feed(ReadOnlySpan<byte> data)
    {
        if (count + data.Length > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + data.Length));
        data.CopyTo(buffer.AsSpan(count));
        count += data.Length;
        var messages = new List<ClientMessage>();
        var start = 0;
        while (count - start >= 2)
        {
            var rest = buffer.AsSpan(start, count - start);
            var end = LooksLikeTextStart(rest) ? rest.IndexOf(Separator) : -2;
            if (end != -2 && IsText(end < 0 ? rest : rest[..end], complete: end >= 0))
            {
                if (end < 0)
                {
                    if (rest.Length > MaxTextLength)
                    {
                        DroppedBytes += rest.Length;
                        start = count;
                    }
                    break;
                }
                var text = rest[..end].ToArray();
                messages.Add(new ClientMessage(ClientMessageKind.Text, text, Encoding.UTF8.GetString(text)));
                start += end + Separator.Length;
            }
            else
            {
                var length = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                if (rest.Length - 2 < length) break;
                messages.Add(new ClientMessage(ClientMessageKind.Frame, rest.Slice(2, length).ToArray(), null));
                start += 2 + length;
            }
        }
        buffer.AsSpan(start, count - start).CopyTo(buffer);
        count -= start;
        return messages;
    }

    /// <summary>Classifies one KCP message: a whole 2-byte-length frame, a text ended by the separator, or raw bytes.</summary>
    public static ClientMessage Classify(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length >= 2 && BinaryPrimitives.ReadUInt16LittleEndian(message) == message.Length - 2)
            return new ClientMessage(ClientMessageKind.Frame, message[2..], null);
        if (message.AsSpan().EndsWith(Separator))
        {
            var text = message[..^Separator.Length];
            return new ClientMessage(ClientMessageKind.Text, text, Encoding.UTF8.GetString(text));
        }
        return new ClientMessage(ClientMessageKind.Raw, message, null);
    }

    // Printable ASCII or a byte that can begin or continue UTF-8; 0xC0, 0xC1 and 0xF5 to 0xFF never occur in UTF-8.
    private static bool IsTextByte(byte b) => b is >= 0x20 and < 0x7F or >= 0x80 and <= 0xBF or >= 0xC2 and <= 0xF4;

    private static bool LooksLikeTextStart(ReadOnlySpan<byte> rest) => IsTextByte(rest[0]) && (rest[0] is < 0x80 or >= 0xC2) && IsTextByte(rest[1]);

    // Valid UTF-8 (a prefix of it while the separator is missing) without control characters other than tab, CR and LF.
    private static bool IsText(ReadOnlySpan<byte> bytes, bool complete)
    {
        foreach (var b in bytes)
        {
            if (b is < 0x20 and not (0x09 or 0x0A or 0x0D) or 0x7F) return false;
        }
        var chars = new char[bytes.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out _, out _, replaceInvalidSequences: false, isFinalBlock: complete);
        return status is System.Buffers.OperationStatus.Done or System.Buffers.OperationStatus.NeedMoreData;
    }
}

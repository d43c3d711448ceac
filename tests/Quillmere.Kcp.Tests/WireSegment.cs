/*
 * Translates between raw datagrams and KCP segments without using the engine's own code, so tests
 * can inspect its output or craft its input. Parse walks a datagram holding one or more segments,
 * and Encode builds a single one with the same field offsets, so a change to one must be matched
 * in the other.
 */
using System.Buffers.Binary;

namespace Quillmere.Kcp.Tests;

/// <summary>A decoded KCP segment, read independently of the engine to check what it puts on the wire.</summary>
internal sealed record WireSegment(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, byte[] Payload)
{
    /// <summary>Splits a datagram into its segments (little-endian 24-byte headers, each followed by its payload).</summary>
    public static List<WireSegment> Parse(ReadOnlySpan<byte> datagram)
    {
        // An empty datagram skips the loop and gives an empty list.
        var segments = new List<WireSegment>();
        while (datagram.Length > 0)
        {
            Assert.True(datagram.Length >= KcpEngine.HeaderSize, "datagram ends inside a header");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            // The comparison is done in 64 bits, so even a length above int.MaxValue fails here,
            // before the casts to int below.
            Assert.True(len <= datagram.Length - KcpEngine.HeaderSize, "payload runs past the datagram");
            segments.Add(new WireSegment(
                BinaryPrimitives.ReadUInt32LittleEndian(datagram),
                datagram[4],
                datagram[5],
                BinaryPrimitives.ReadUInt16LittleEndian(datagram[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(datagram[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(datagram[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(datagram[16..]),
                datagram.Slice(KcpEngine.HeaderSize, (int)len).ToArray()));
            // With payloads of 10 and 0 bytes, a 58-byte datagram advances by 34, then by 24, and
            // ends exactly empty.
            datagram = datagram[(KcpEngine.HeaderSize + (int)len)..];
        }

        return segments;
    }

    /// <summary>Encodes one segment with the given fields.</summary>
    public static byte[] Encode(uint conv, KcpCommand cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, ReadOnlySpan<byte> payload)
    {
        // The length field is taken from the payload, so it always matches; the other fields are
        // written unchecked, which permits unusual segments.
        var bytes = new byte[KcpEngine.HeaderSize + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, conv);
        bytes[4] = (byte)cmd;
        bytes[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)payload.Length);
        payload.CopyTo(bytes.AsSpan(KcpEngine.HeaderSize));
        return bytes;
    }
}

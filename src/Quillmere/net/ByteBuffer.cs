using System.Buffers.Binary;
using System.Text;

namespace Quillmere;

/// <summary>
/// The message buffer: write mode (built empty) or read mode (over given bytes), fixed at construction. Integers are
/// little-endian, floating-point values big-endian, strings a 16-bit little-endian byte count and UTF-8. One thread at a time.
/// </summary>
public sealed class ByteBuffer : Lua.ILuaHandleHolder
{
    // Write mode: a stream and its writer. Read mode: the bytes and a position, no stream, so that a received
    // message costs two objects (its bytes and this buffer).
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private byte[]? data;
    private int position;
    private Lua.LuaHandleSlot luaSlot;

    Lua.LuaHandleSlot Lua.ILuaHandleHolder.LuaSlot
    {
        get => luaSlot;
        set => luaSlot = value;
    }

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read-mode buffer over exactly the given bytes (not copied), at position 0; null gives write mode.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        this.data = data;
    }

    /// <summary>Closes the buffer; every later operation fails.</summary>
    public void Close()
    {
        if (stream == null && data == null) throw Closed();
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
        data = null;
    }

    /// <summary>Appends one byte.</summary>
    public void WriteByte(byte v) => Writer().Write(v);

    /// <summary>Appends a signed 32-bit integer, little-endian.</summary>
    public void WriteInt(int v) => Writer().Write(v);

    /// <summary>Appends an unsigned 16-bit integer, little-endian.</summary>
    public void WriteShort(ushort v) => Writer().Write(v);

    /// <summary>Appends a signed 64-bit integer, little-endian.</summary>
    public void WriteLong(long v) => Writer().Write(v);

    /// <summary>Appends a single float, big-endian.</summary>
    public void WriteFloat(float v) => Writer().Write(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v)));

    /// <summary>Appends a double float, big-endian.</summary>
    public void WriteDouble(double v) => Writer().Write(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>Appends the UTF-8 byte count as an unsigned 16-bit little-endian value, then the UTF-8 bytes; longer than 65535 bytes fails.</summary>
    public void WriteString(string v)
    {
        var w = Writer();
        ArgumentNullException.ThrowIfNull(v);
        var count = Encoding.UTF8.GetByteCount(v);
        // The length field cannot say more; a cut length would make the receiver misread everything after it.
        if (count > ushort.MaxValue)
            throw new ArgumentException("NET: WriteString: the text is " + count + " bytes in UTF-8; at most 65535 fit the length field", nameof(v));
        w.Write((ushort)count);
        var s = stream!;
        var start = (int)s.Position;
        s.SetLength(start + count);
        Encoding.UTF8.GetBytes(v, s.GetBuffer().AsSpan(start, count));
        s.Position = start + count;
    }

    /// <summary>Appends the array length as a signed 32-bit little-endian value, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        var w = Writer();
        ArgumentNullException.ThrowIfNull(v);
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>Appends a script byte string exactly as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads one byte as an integer 0..255.</summary>
    public int readUInt8() => Take(1)[0];

    /// <summary>Reads an unsigned 16-bit integer, little-endian.</summary>
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a signed 32-bit integer, little-endian.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a signed 64-bit integer, little-endian.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads a single float, big-endian.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    /// <summary>Reads a double float, big-endian.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads two bytes x1 x2 as the unsigned big-endian value x1 × 256 + x2.</summary>
    public int readInt16BE() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    /// <summary>Reads four bytes b1 b2 b3 b4 and returns b3 b4 as a signed 16-bit big-endian value; b1 and b2 are skipped.</summary>
    public int readInt32BE() => BinaryPrimitives.ReadInt16BigEndian(Take(4)[2..]);

    /// <summary>Reads a single float, big-endian; with fewer than 4 bytes left it consumes them and fails.</summary>
    public float readFloatBE() => ReadFloat();

    /// <summary>Reads a signed 16-bit little-endian length n, then n bytes as UTF-8 (fewer when the data ends); a negative length fails.</summary>
    public string ReadString()
    {
        var length = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        if (length < 0) throw NegativeLength("ReadString", length);
        return Encoding.UTF8.GetString(TakeAtMost(length));
    }

    /// <summary>Reads len bytes as UTF-8 without a length prefix (fewer when the data ends); a negative len fails.</summary>
    public string ReadString(int len)
    {
        ReadData();
        if (len < 0) throw NegativeLength("ReadString", len);
        return Encoding.UTF8.GetString(TakeAtMost(len));
    }

    /// <summary>Reads a signed 32-bit little-endian length n, then n bytes (fewer when the data ends); a negative length fails.</summary>
    public byte[] ReadBytes()
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (length < 0) throw NegativeLength("ReadBytes", length);
        // Never trust the length field for the allocation: it is clamped to what is there.
        return TakeAtMost(length).ToArray();
    }

    /// <summary>Reads as <see cref="ReadBytes"/>; scripts receive the bytes as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Sets the read position back to the first byte.</summary>
    public void resetReadPos()
    {
        ReadData();
        position = 0;
    }

    /// <summary>Flushes the writer and returns a copy of everything written.</summary>
    public byte[] ToBytes()
    {
        Writer().Flush();
        return stream!.ToArray();
    }

    /// <summary>A copy of the whole content in either mode, whatever the read position.</summary>
    public byte[] getAllBytes() => data != null ? (byte[])data.Clone() : (stream ?? throw Closed()).ToArray();

    /// <summary>Flushes the writer; the content does not change.</summary>
    public void Flush() => Writer().Flush();

    /// <summary>Bytes left to read in read mode.</summary>
    internal int Remaining => ReadData().Length - position;

    /// <summary>The next len bytes (fewer when the data ends) without a copy, as <see cref="ReadString(int)"/> consumes them.</summary>
    internal ReadOnlySpan<byte> ReadSpan(int len)
    {
        ReadData();
        if (len < 0) throw NegativeLength("ReadString", len);
        return TakeAtMost(len);
    }

    // Exactly count bytes; when fewer are left they are consumed and the read fails, as a stream reader does.
    private ReadOnlySpan<byte> Take(int count)
    {
        var bytes = ReadData();
        var start = position;
        if (bytes.Length - start < count)
        {
            position = bytes.Length;
            throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        }
        position = start + count;
        return bytes.AsSpan(start, count);
    }

    private ReadOnlySpan<byte> TakeAtMost(int count)
    {
        var bytes = ReadData();
        var start = position;
        count = Math.Min(count, bytes.Length - start);
        position = start + count;
        return bytes.AsSpan(start, count);
    }

    private BinaryWriter Writer()
    {
        if (writer != null) return writer;
        throw WrongMode("read", "written");
    }

    private byte[] ReadData()
    {
        if (data != null) return data;
        throw WrongMode("write", "read");
    }

    private Exception WrongMode(string mode, string verb) =>
        stream == null && data == null ? Closed() : new InvalidOperationException("NET: this ByteBuffer is in " + mode + " mode and cannot be " + verb);

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "NET: this ByteBuffer was closed");

    private static InvalidDataException NegativeLength(string operation, int length) =>
        new("NET: " + operation + ": the length " + length + " is negative");
}

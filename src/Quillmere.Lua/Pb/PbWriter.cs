using System.Runtime.CompilerServices;

namespace Quillmere.Lua.Pb;

/// <summary>The growable output buffer of pb.encode, reused between calls.</summary>
internal sealed class PbWriter
{
    // Buffers that grew past this are dropped after use so one huge message does not pin memory forever.
    private const int KeepLimit = 1 << 20;

    private byte[] _buffer = new byte[256];
    private int _length;

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Written => new(_buffer, 0, _length);

    /// <summary>Starts a new message.</summary>
    public void Reset()
    {
        if (_buffer.Length > KeepLimit) _buffer = new byte[256];
        _length = 0;
    }

    /// <summary>Writes a base-128 varint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        if (_length + 10 > _buffer.Length) Grow(10);
        var b = _buffer;
        var n = _length;
        while (v >= 0x80)
        {
            b[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[n++] = (byte)v;
        _length = n;
    }

    /// <summary>Writes 4 little-endian bytes.</summary>
    public void Fixed32(uint v)
    {
        if (_length + 4 > _buffer.Length) Grow(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    /// <summary>Writes 8 little-endian bytes.</summary>
    public void Fixed64(ulong v)
    {
        if (_length + 8 > _buffer.Length) Grow(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), v);
        _length += 8;
    }

    /// <summary>Writes a scalar's raw bits in the encoding of a wire type (0, 1 or 5).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Raw(int wireType, ulong raw)
    {
        if (wireType == 0) Varint(raw);
        else if (wireType == 1) Fixed64(raw);
        else Fixed32((uint)raw);
    }

    /// <summary>Writes a length prefix and the bytes.</summary>
    public void LengthDelimited(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        if (_length + bytes.Length > _buffer.Length) Grow(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Reserves one byte for a length prefix; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        if (_length + 1 > _buffer.Length) Grow(1);
        return _length++;
    }

    /// <summary>Writes the length of what followed <see cref="BeginLength"/>, moving it when the prefix needs more bytes.</summary>
    public void EndLength(int at)
    {
        var n = _length - at - 1;
        if (n < 0x80)
        {
            _buffer[at] = (byte)n;
            return;
        }
        var size = VarintSize((uint)n);
        if (_length + size - 1 > _buffer.Length) Grow(size - 1);
        _buffer.AsSpan(at + 1, n).CopyTo(_buffer.AsSpan(at + size));
        _length += size - 1;
        var v = (uint)n;
        var p = at;
        while (v >= 0x80)
        {
            _buffer[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[p] = (byte)v;
    }

    private static int VarintSize(uint v)
    {
        var size = 1;
        while (v >= 0x80) { v >>= 7; size++; }
        return size;
    }

    private void Grow(int need)
    {
        var wanted = (long)_length + need;
        if (wanted > Array.MaxLength) throw new PbException("PB: the encoded message exceeds " + Array.MaxLength + " bytes; split the data into smaller messages");
        var size = Math.Max((long)_buffer.Length * 2, wanted);
        Array.Resize(ref _buffer, (int)Math.Min(size, Array.MaxLength));
    }
}

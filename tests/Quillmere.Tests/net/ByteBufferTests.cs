/*
 * Pins down the byte layout and the failure rules of ByteBuffer in its two modes: writing when
 * built without data, reading when built over an array. Integers and length fields go low byte
 * first, floats and doubles high byte first. The tables of labelled delegates let one theory run
 * the same check over many operations, and Bytes, Hex, Written and ReadRest turn buffers into hex
 * text that can be compared. A buffer is consumed as it is read, so tests that compare two readers
 * build a new one for each.
 */
namespace Quillmere.Tests.Net;

/// <summary>The message buffer's wire encodings, against bytes computed by hand.</summary>
public sealed class ByteBufferTests
{
    /// <summary>
    /// Spaces are removed first, so a case can set its fields apart, as in "0000 09"; FromHexString
    /// would reject them.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Gives the delegate a fresh write-mode buffer, so the result holds only the bytes that
    /// delegate wrote.
    /// </summary>
    private static byte[] Written(Action<ByteBuffer> write)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        return buffer.ToBytes();
    }

    /// <summary>
    /// Each row is a label, a write and the expected hex. WriteString puts a two-byte count of
    /// UTF-8 bytes first, not of characters: "é€" is 2 + 3 bytes, hence 0500. WriteBytes and
    /// WriteBuffer use a four-byte count, so AA BB becomes 02000000AABB. The last row shows that
    /// consecutive writes are joined without padding.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte 7", b => b.WriteByte(7), "07" },
        { "byte 255", b => b.WriteByte(255), "FF" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "int 0x12345678", b => b.WriteInt(0x12345678), "78563412" },
        { "short 258", b => b.WriteShort(258), "0201" },
        { "short 65535", b => b.WriteShort(65535), "FFFF" },
        { "long 1", b => b.WriteLong(1), "0100000000000000" },
        { "long -1", b => b.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "long 0x0102030405060708", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F800000" },
        { "float -2.5", b => b.WriteFloat(-2.5f), "C0200000" },
        { "double 1.0", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "double -0.5", b => b.WriteDouble(-0.5), "BFE0000000000000" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string é€ counts bytes", b => b.WriteString("é€"), "0500C3A9E282AC" },
        { "bytes AA BB", b => b.WriteBytes([0xAA, 0xBB]), "02000000AABB" },
        { "bytes none", b => b.WriteBytes([]), "00000000" },
        { "buffer AA BB", b => b.WriteBuffer([0xAA, 0xBB]), "02000000AABB" },
        { "in sequence", b => { b.WriteByte(1); b.WriteShort(2); b.WriteInt(3); b.WriteString("z"); }, "01" + "0200" + "03000000" + "01007A" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_append_the_wire_bytes(string what, Action<ByteBuffer> write, string expected)
    {
        // The label only tells the cases apart; this assertion gives the parameter a use.
        Assert.NotNull(what);
        Assert.Equal(expected, Hex(Written(write)));
    }

    /// <summary>
    /// ReadFloat and readFloatBE have to agree, because ReadFloat is big-endian too, unlike the
    /// integer readers without the BE suffix.
    /// </summary>
    [Theory]
    [InlineData("3F800000", 1.0f)]
    [InlineData("C0200000", -2.5f)]
    [InlineData("7F800000", float.PositiveInfinity)]
    public void Floats_read_big_endian_through_both_readers(string hex, float expected)
    {
        Assert.Equal(expected, new ByteBuffer(Bytes(hex)).ReadFloat());
        Assert.Equal(expected, new ByteBuffer(Bytes(hex)).readFloatBE());
    }

    [Theory]
    [InlineData("3FF0000000000000", 1.0)]
    [InlineData("BFE0000000000000", -0.5)]
    [InlineData("400921FB54442D18", Math.PI)]
    public void Doubles_read_big_endian(string hex, double expected) =>
        Assert.Equal(expected, new ByteBuffer(Bytes(hex)).ReadDouble());

    /// <summary>
    /// Both results are unsigned. FFFE is 65534 with the high byte first and FEFF, 65279, with the
    /// low byte first.
    /// </summary>
    [Theory]
    [InlineData("FFFE", 65534, 65279)]
    [InlineData("0102", 258, 513)]
    [InlineData("8000", 32768, 128)]
    public void Sixteen_bit_readers_differ_only_in_byte_order(string hex, int bigEndian, int littleEndian)
    {
        Assert.Equal(bigEndian, new ByteBuffer(Bytes(hex)).readInt16BE());
        Assert.Equal(littleEndian, new ByteBuffer(Bytes(hex)).ReadShort());
    }

    /// <summary>
    /// The upper two bytes are read and dropped, and the lower two are taken as a signed 16-bit
    /// number. 000186A0 keeps 86A0, which is 34464 - 65536 = -31072, and 7FFFFFFF keeps FFFF, which
    /// is -1.
    /// </summary>
    [Theory]
    [InlineData("00007FFF", 32767)]
    [InlineData("000186A0", -31072)]
    [InlineData("12340005", 5)]
    [InlineData("FFFF8000", -32768)]
    [InlineData("7FFFFFFF", -1)]
    public void ReadInt32BE_keeps_only_the_low_half_as_signed_and_consumes_four_bytes(string hex, int expected)
    {
        // The extra 09 is a marker: reading it next proves that exactly four bytes were consumed.
        var buffer = new ByteBuffer(Bytes(hex + "09"));
        Assert.Equal(expected, buffer.readInt32BE());
        Assert.Equal(9, buffer.ReadByte());
    }

    [Fact]
    public void Integers_read_back_little_endian_in_sequence()
    {
        var buffer = new ByteBuffer(Bytes("07 FF 0201 FEFFFFFF 0807060504030201"));
        Assert.Equal(7, buffer.ReadByte());
        Assert.Equal(255, buffer.readUInt8());
        Assert.Equal(258, buffer.ReadShort());
        Assert.Equal(-2, buffer.ReadInt());
        Assert.Equal(0x0102030405060708, buffer.ReadLong());
    }

    [Fact]
    public void Every_value_written_reads_back()
    {
        var bytes = Written(b =>
        {
            b.WriteByte(200);
            b.WriteShort(40000);
            b.WriteInt(int.MinValue);
            b.WriteLong(long.MaxValue);
            b.WriteFloat(3.25f);
            b.WriteDouble(-1e300);
            b.WriteString("héllo 世界");
            b.WriteBytes([1, 2, 3]);
            b.WriteBuffer([4]);
        });
        // The bytes carry no type tags, so the reads must follow the order of the writes.
        var r = new ByteBuffer(bytes);
        // Tuple elements are evaluated from left to right, which keeps these reads in wire order.
        // The casts to int make the element types match the expected literals.
        Assert.Equal((200, 40000, int.MinValue, long.MaxValue), ((int)r.ReadByte(), (int)r.ReadShort(), r.ReadInt(), r.ReadLong()));
        Assert.Equal((3.25f, -1e300), (r.ReadFloat(), r.ReadDouble()));
        Assert.Equal("héllo 世界", r.ReadString());
        Assert.Equal([1, 2, 3], r.ReadBytes());
        Assert.Equal([4], r.ReadBuffer());
        // Running out here shows that the reads consumed all that was written.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    /// <summary>
    /// A length larger than the remaining data is no error: 0500 followed by two bytes gives "ab".
    /// When the data is long enough, the read stops at the declared length and leaves the rest, as
    /// 63 in the last row.
    /// </summary>
    [Theory]
    [InlineData("0300616263", "abc", "")]
    [InlineData("050061 62", "ab", "")]
    [InlineData("0000 09", "", "09")]
    [InlineData("02006162 63", "ab", "63")]
    public void ReadString_reads_its_length_and_returns_what_is_there(string hex, string expected, string rest)
    {
        var buffer = new ByteBuffer(Bytes(hex));
        Assert.Equal(expected, buffer.ReadString());
        Assert.Equal(rest, Hex(ReadRest(buffer)));
    }

    /// <summary>
    /// Here the length comes from the caller and no length field is read. It counts bytes, so the
    /// single character 世 needs 3. Zero consumes nothing, and 9 of 3 available bytes yields the
    /// three.
    /// </summary>
    [Theory]
    [InlineData("616263", 2, "ab", "63")]
    [InlineData("616263", 3, "abc", "")]
    [InlineData("616263", 9, "abc", "")]
    [InlineData("616263", 0, "", "616263")]
    [InlineData("E4B896", 3, "世", "")]
    public void ReadString_of_a_length_takes_that_many_bytes_or_what_is_left(string hex, int len, string expected, string rest)
    {
        var buffer = new ByteBuffer(Bytes(hex));
        Assert.Equal(expected, buffer.ReadString(len));
        Assert.Equal(rest, Hex(ReadRest(buffer)));
    }

    /// <summary>
    /// The length field is read as a signed 16-bit value: 0080 is 8000 hex, or -32768, and FFFF is
    /// -1. The second row fails although text follows the field.
    /// </summary>
    [Theory]
    [InlineData("0080")]
    [InlineData("FFFF6162")]
    public void A_string_length_of_32768_or_more_is_negative_and_fails(string hex) =>
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Bytes(hex)).ReadString());

    [Fact]
    public void A_negative_explicit_string_length_fails() =>
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Bytes("6162")).ReadString(-1));

    /// <summary>
    /// As with strings, an array that is cut short is returned as far as it goes. FFFFFF7F declares
    /// 2147483647 bytes, yet the one byte present is the result.
    /// </summary>
    [Theory]
    [InlineData("02000000AABB", "AABB")]
    [InlineData("05000000AABB", "AABB")]
    [InlineData("FFFFFF7FAA", "AA")]
    [InlineData("00000000", "")]
    public void ReadBytes_and_ReadBuffer_return_what_is_there(string hex, string expected)
    {
        Assert.Equal(expected, Hex(new ByteBuffer(Bytes(hex)).ReadBytes()));
        Assert.Equal(expected, Hex(new ByteBuffer(Bytes(hex)).ReadBuffer()));
    }

    /// <summary>
    /// The four-byte length is signed: FFFFFFFF is -1 and 00000080 is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFFAA")]
    [InlineData("00000080")]
    public void A_negative_array_length_fails(string hex)
    {
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Bytes(hex)).ReadBytes());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Bytes(hex)).ReadBuffer());
    }

    /// <summary>
    /// Each count of available bytes is below the width of the read, mostly by one. For strings and
    /// arrays it is the length field itself that is cut short, which fails, whereas a short body is
    /// returned as it is.
    /// </summary>
    public static TheoryData<string, int, Action<ByteBuffer>> ShortReads => new()
    {
        { "ReadByte", 0, b => b.ReadByte() },
        { "readUInt8", 0, b => b.readUInt8() },
        { "ReadShort", 1, b => b.ReadShort() },
        { "readInt16BE", 1, b => b.readInt16BE() },
        { "ReadInt", 3, b => b.ReadInt() },
        { "readInt32BE", 3, b => b.readInt32BE() },
        { "ReadLong", 7, b => b.ReadLong() },
        { "ReadFloat", 3, b => b.ReadFloat() },
        { "ReadDouble", 7, b => b.ReadDouble() },
        { "readFloatBE", 2, b => b.readFloatBE() },
        { "ReadString length field", 1, b => b.ReadString() },
        { "ReadBytes length field", 3, b => b.ReadBytes() },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void A_fixed_width_read_past_the_end_fails_with_end_of_data(string what, int available, Action<ByteBuffer> read)
    {
        Assert.NotNull(what);
        var buffer = new ByteBuffer(new byte[available]);
        Assert.Throws<EndOfStreamException>(() => read(buffer));
        // Nothing is rolled back and the buffer stays usable.
        buffer.resetReadPos();
        // getAllBytes ignores the read position, so this shows that the content survived the
        // failed read.
        Assert.Equal(new byte[available], buffer.getAllBytes());
    }

    /// <summary>
    /// The failed read moves the position past both bytes, so the following ReadByte finds nothing.
    /// Code that catches the error cannot go on from where the float began.
    /// </summary>
    [Fact]
    public void ReadFloatBE_with_too_few_bytes_consumes_them_before_failing()
    {
        var buffer = new ByteBuffer(Bytes("3F80"));
        Assert.Throws<EndOfStreamException>(() => buffer.readFloatBE());
        Assert.Throws<EndOfStreamException>(() => buffer.ReadByte());
    }

    [Fact]
    public void Whole_buffer_operations_copy_and_rewind()
    {
        var written = new ByteBuffer();
        written.WriteByte(7);
        written.WriteByte(7);
        written.Flush();
        var first = written.ToBytes();
        Assert.Equal("0707", Hex(first));
        // Changing the returned array must not reach the buffer, which the next assertion confirms
        // by still finding 0707.
        first[0] = 0;
        Assert.Equal("0707", Hex(written.getAllBytes()));
        // ToBytes does not end writing; later bytes are added after the earlier ones.
        written.WriteByte(8);
        Assert.Equal("070708", Hex(written.ToBytes()));

        var data = Bytes("0A0B0C");
        var read = new ByteBuffer(data);
        Assert.Equal(10, read.ReadByte());
        Assert.Equal(11, read.ReadByte());
        // Two bytes are already consumed, yet the whole content comes back. The position stays
        // where it was until resetReadPos moves it to the start.
        Assert.Equal("0A0B0C", Hex(read.getAllBytes()));
        Assert.NotSame(data, read.getAllBytes());
        read.resetReadPos();
        Assert.Equal(10, read.ReadByte());
    }

    /// <summary>
    /// Null selects write mode just as passing no argument does, so writing works and reading is
    /// refused.
    /// </summary>
    [Fact]
    public void A_null_array_builds_a_write_mode_buffer()
    {
        var buffer = new ByteBuffer(null);
        buffer.WriteInt(1);
        Assert.Equal("01000000", Hex(buffer.ToBytes()));
        Assert.Throws<InvalidOperationException>(() => buffer.ReadByte());
    }

    /// <summary>
    /// ToBytes and Flush are listed because they too need write mode. getAllBytes is left out of
    /// both tables since it works in either mode.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> WriteOperations => new()
    {
        { "WriteByte", b => b.WriteByte(1) },
        { "WriteShort", b => b.WriteShort(1) },
        { "WriteInt", b => b.WriteInt(1) },
        { "WriteLong", b => b.WriteLong(1) },
        { "WriteFloat", b => b.WriteFloat(1) },
        { "WriteDouble", b => b.WriteDouble(1) },
        { "WriteString", b => b.WriteString("a") },
        { "WriteBytes", b => b.WriteBytes([1]) },
        { "WriteBuffer", b => b.WriteBuffer([1]) },
        { "ToBytes", b => b.ToBytes() },
        { "Flush", b => b.Flush() },
    };

    /// <summary>
    /// The arguments are valid in themselves, so a failure comes from the mode or the closed state.
    /// resetReadPos belongs here because it also needs read mode.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> ReadOperations => new()
    {
        { "ReadByte", b => b.ReadByte() },
        { "readUInt8", b => b.readUInt8() },
        { "ReadShort", b => b.ReadShort() },
        { "ReadInt", b => b.ReadInt() },
        { "ReadLong", b => b.ReadLong() },
        { "ReadFloat", b => b.ReadFloat() },
        { "ReadDouble", b => b.ReadDouble() },
        { "readInt16BE", b => b.readInt16BE() },
        { "readInt32BE", b => b.readInt32BE() },
        { "readFloatBE", b => b.readFloatBE() },
        { "ReadString()", b => b.ReadString() },
        { "ReadString(1)", b => b.ReadString(1) },
        { "ReadBytes", b => b.ReadBytes() },
        { "ReadBuffer", b => b.ReadBuffer() },
        { "resetReadPos", b => b.resetReadPos() },
    };

    [Theory]
    [MemberData(nameof(WriteOperations))]
    public void Writing_a_read_mode_buffer_fails_and_changes_nothing(string what, Action<ByteBuffer> write)
    {
        Assert.NotNull(what);
        var buffer = new ByteBuffer(Bytes("0102"));
        // Assert.Throws wants the exact type, so an ObjectDisposedException, which derives from
        // InvalidOperationException, would not pass.
        Assert.Throws<InvalidOperationException>(() => write(buffer));
        Assert.Equal("0102", Hex(buffer.getAllBytes()));
    }

    [Theory]
    [MemberData(nameof(ReadOperations))]
    public void Reading_a_write_mode_buffer_fails_and_changes_nothing(string what, Action<ByteBuffer> read)
    {
        Assert.NotNull(what);
        var buffer = new ByteBuffer();
        buffer.WriteInt(0x01010101);
        Assert.Throws<InvalidOperationException>(() => read(buffer));
        // The new byte has to land right after the first four, which shows that the refused read
        // did not disturb the place for writing.
        buffer.WriteByte(2);
        Assert.Equal("0101010102", Hex(buffer.ToBytes()));
    }

    /// <summary>
    /// Runs both tables against a closed buffer of each mode. The closed state must be checked
    /// before the mode: a read on the closed writer has to report ObjectDisposedException, not the
    /// mode error.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteOperations))]
    [MemberData(nameof(ReadOperations))]
    public void Every_operation_after_Close_fails(string what, Action<ByteBuffer> operation)
    {
        Assert.NotNull(what);
        var writing = new ByteBuffer();
        writing.WriteByte(1);
        writing.Close();
        var reading = new ByteBuffer(Bytes("01020304"));
        reading.Close();
        Assert.Throws<ObjectDisposedException>(() => operation(writing));
        Assert.Throws<ObjectDisposedException>(() => operation(reading));
        Assert.Throws<ObjectDisposedException>(() => writing.getAllBytes());
        // Close is not repeatable; a second call fails like any other operation.
        Assert.Throws<ObjectDisposedException>(() => reading.Close());
    }

    [Fact]
    public void A_string_too_long_for_its_length_field_fails_before_writing_anything()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        var longest = new string('a', 65535);
        // 65535 one-byte letters plus the two bytes of "é" make 65537, over the limit of the
        // two-byte length field. The size is checked before the field is written, so the buffer
        // still holds only 01.
        var error = Assert.Throws<ArgumentException>(() => buffer.WriteString(longest + "é"));
        Assert.Contains("65537", error.Message);
        Assert.Equal("01", Hex(buffer.ToBytes()));

        buffer.WriteString(longest);
        var bytes = buffer.ToBytes();
        Assert.Equal(1 + 2 + 65535, bytes.Length);
        Assert.Equal("01FFFF", Hex(bytes[..3]));
        // Skips the leading 01 and the two length bytes and passes the length itself. ReadString()
        // would take FFFF as -1 and fail, so a text this long can be written but not read back by
        // that form.
        Assert.Equal(longest, new ByteBuffer(bytes[3..]).ReadString(65535));
    }

    /// <summary>
    /// The final check makes sure that no length field was left behind by a refused call.
    /// </summary>
    [Fact]
    public void Null_texts_and_arrays_are_refused()
    {
        var buffer = new ByteBuffer();
        Assert.Throws<ArgumentNullException>(() => buffer.WriteString(null!));
        Assert.Throws<ArgumentNullException>(() => buffer.WriteBytes(null!));
        Assert.Empty(buffer.ToBytes());
    }

    /// <summary>
    /// Forty thousand bytes are written four at a time, so growth must keep the earlier content and
    /// its order.
    /// </summary>
    [Fact]
    public void A_large_message_grows_and_reads_back()
    {
        var buffer = new ByteBuffer();
        for (var i = 0; i < 10000; i++) buffer.WriteInt(i);
        var reader = new ByteBuffer(buffer.ToBytes());
        for (var i = 0; i < 10000; i++) Assert.Equal(i, reader.ReadInt());
    }

    /// <summary>
    /// Drains the buffer byte by byte and takes the end-of-data exception as the stop signal. It
    /// needs a read-mode buffer and leaves it with nothing to read.
    /// </summary>
    private static byte[] ReadRest(ByteBuffer buffer)
    {
        var rest = new List<byte>();
        while (true)
        {
            try { rest.Add(buffer.ReadByte()); }
            catch (EndOfStreamException) { return [.. rest]; }
        }
    }
}

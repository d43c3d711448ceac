using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="ByteBuffer"/>: Quillmere.ByteBuffer; byte arrays cross as byte strings.</summary>
internal static class ByteBufferBinding
{
    // 16-bit values cross as numbers: the binding has no unsigned 16-bit converter.
    public static readonly LuaClass<ByteBuffer> Table = LuaClass.For<ByteBuffer>("Quillmere.ByteBuffer", "The network message buffer, written or read.")
        .Method("Close", static (ByteBuffer b) => b.Close(), doc: "Closes the buffer; every later operation fails.")
        .Method("WriteByte", static (ByteBuffer b, byte v) => b.WriteByte(v), doc: "Appends one byte.")
        .Method("WriteInt", static (ByteBuffer b, int v) => b.WriteInt(v), doc: "Appends a signed 32-bit integer, little-endian.")
        .Method("WriteShort", static (ByteBuffer b, int v) => b.WriteShort((ushort)v), doc: "Appends an unsigned 16-bit integer, little-endian.")
        .Method("WriteLong", static (ByteBuffer b, long v) => b.WriteLong(v), doc: "Appends a signed 64-bit integer, little-endian.")
        .Method("WriteFloat", static (ByteBuffer b, float v) => b.WriteFloat(v), doc: "Appends a single-precision float, big-endian.")
        .Method("WriteDouble", static (ByteBuffer b, double v) => b.WriteDouble(v), doc: "Appends a double-precision float, big-endian.")
        .Method("WriteString", static (ByteBuffer b, string v) => b.WriteString(v), doc: "Appends the UTF-8 byte count (16-bit little-endian), then the UTF-8 bytes; over 65535 bytes fails.")
        .Method("WriteBytes", static (ByteBuffer b, byte[] v) => b.WriteBytes(v), doc: "Appends the length (32-bit little-endian), then the bytes.")
        .Method("WriteBuffer", static (ByteBuffer b, byte[] strBuffer) => b.WriteBuffer(strBuffer), doc: "Appends a byte string as WriteBytes does.")
        .Method("ReadByte", static (ByteBuffer b) => b.ReadByte(), doc: "Reads one byte.")
        .Method("resetReadPos", static (ByteBuffer b) => b.resetReadPos(), doc: "Sets the read position back to the first byte.")
        .Method("ReadInt", static (ByteBuffer b) => b.ReadInt(), doc: "Reads a signed 32-bit integer, little-endian.")
        .Method("ReadShort", static (ByteBuffer b) => (int)b.ReadShort(), doc: "Reads an unsigned 16-bit integer, little-endian.")
        .Method("readInt32BE", static (ByteBuffer b) => b.readInt32BE(), doc: "Reads four bytes and returns the last two as a signed 16-bit big-endian value.")
        .Method("readInt16BE", static (ByteBuffer b) => b.readInt16BE(), doc: "Reads an unsigned 16-bit integer, big-endian.")
        .Method("readFloatBE", static (ByteBuffer b) => b.readFloatBE(), doc: "Reads a single-precision float, big-endian.")
        .Method("ReadLong", static (ByteBuffer b) => b.ReadLong(), doc: "Reads a signed 64-bit integer, little-endian.")
        .Method("ReadFloat", static (ByteBuffer b) => b.ReadFloat(), doc: "Reads a single-precision float, big-endian.")
        .Method("readUInt8", static (ByteBuffer b) => b.readUInt8(), doc: "Reads one byte as a number 0..255.")
        .Method("ReadString", static (ByteBuffer b) => b.ReadString(), doc: "Reads a 16-bit little-endian length and that many UTF-8 bytes; with len, len bytes without a length.")
        .Method("ReadString", static (ByteBuffer b, int len) => b.ReadString(len))
        .Method("ReadDouble", static (ByteBuffer b) => b.ReadDouble(), doc: "Reads a double-precision float, big-endian.")
        .Method("ReadBytes", static (ByteBuffer b) => b.ReadBytes(), doc: "Reads a 32-bit little-endian length, then that many bytes.")
        .Method("ReadBuffer", static (ByteBuffer b) => b.ReadBuffer(), doc: "Reads as ReadBytes does, as a byte string.")
        .Method("ToBytes", static (ByteBuffer b) => b.ToBytes(), doc: "Everything written, as a byte string.")
        .Method("Flush", static (ByteBuffer b) => b.Flush(), doc: "Flushes the writer; the content does not change.")
        .Method("getAllBytes", static (ByteBuffer b) => b.getAllBytes(), doc: "The whole content in either mode, whatever the read position.")
        .Ctor(static () => new ByteBuffer(), doc: "An empty buffer to write, or one to read over the given bytes from position 0.")
        .Ctor(static (byte[] data) => new ByteBuffer(data));
}

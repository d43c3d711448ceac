using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="ByteBuffer"/>: Quillmere.ByteBuffer; byte arrays cross as byte strings.</summary>
internal static class ByteBufferBinding
{
    // 16-bit values cross as numbers: the binding has no unsigned 16-bit converter.
    public static readonly LuaClass<ByteBuffer> Table = LuaClass.For<ByteBuffer>("Quillmere.ByteBuffer", "The network message buffer, written or read.")
        .Method("Close", static (ByteBuffer b) => b.Close())
        .Method("WriteByte", static (ByteBuffer b, byte v) => b.WriteByte(v))
        .Method("WriteInt", static (ByteBuffer b, int v) => b.WriteInt(v))
        .Method("WriteShort", static (ByteBuffer b, int v) => b.WriteShort((ushort)v))
        .Method("WriteLong", static (ByteBuffer b, long v) => b.WriteLong(v))
        .Method("WriteFloat", static (ByteBuffer b, float v) => b.WriteFloat(v))
        .Method("WriteDouble", static (ByteBuffer b, double v) => b.WriteDouble(v))
        .Method("WriteString", static (ByteBuffer b, string v) => b.WriteString(v))
        .Method("WriteBytes", static (ByteBuffer b, byte[] v) => b.WriteBytes(v))
        .Method("WriteBuffer", static (ByteBuffer b, byte[] strBuffer) => b.WriteBuffer(strBuffer))
        .Method("ReadByte", static (ByteBuffer b) => b.ReadByte())
        .Method("resetReadPos", static (ByteBuffer b) => b.resetReadPos())
        .Method("ReadInt", static (ByteBuffer b) => b.ReadInt())
        .Method("ReadShort", static (ByteBuffer b) => (int)b.ReadShort())
        .Method("readInt32BE", static (ByteBuffer b) => b.readInt32BE())
        .Method("readInt16BE", static (ByteBuffer b) => b.readInt16BE())
        .Method("readFloatBE", static (ByteBuffer b) => b.readFloatBE())
        .Method("ReadLong", static (ByteBuffer b) => b.ReadLong())
        .Method("ReadFloat", static (ByteBuffer b) => b.ReadFloat())
        .Method("readUInt8", static (ByteBuffer b) => b.readUInt8())
        .Method("ReadString", static (ByteBuffer b) => b.ReadString())
        .Method("ReadString", static (ByteBuffer b, int len) => b.ReadString(len))
        .Method("ReadDouble", static (ByteBuffer b) => b.ReadDouble())
        .Method("ReadBytes", static (ByteBuffer b) => b.ReadBytes())
        .Method("ReadBuffer", static (ByteBuffer b) => b.ReadBuffer())
        .Method("ToBytes", static (ByteBuffer b) => b.ToBytes())
        .Method("Flush", static (ByteBuffer b) => b.Flush())
        .Method("getAllBytes", static (ByteBuffer b) => b.getAllBytes())
        .Ctor(static () => new ByteBuffer())
        .Ctor(static (byte[] data) => new ByteBuffer(data));
}

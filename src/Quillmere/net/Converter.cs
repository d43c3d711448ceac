using System.Buffers.Binary;

namespace Quillmere;

/// <summary>Byte-order helpers: values turned into (or out of) big-endian or little-endian form on this machine.</summary>
public static class Converter
{
    /// <summary>The value with its bytes reversed on a little-endian machine, unchanged on a big-endian one.</summary>
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>The value with its bytes reversed on a little-endian machine, unchanged on a big-endian one.</summary>
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>The value with its bytes reversed on a little-endian machine, unchanged on a big-endian one.</summary>
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>The value with its bytes reversed on a little-endian machine, unchanged on a big-endian one.</summary>
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>The value with the bytes of its IEEE 754 form reversed on a little-endian machine, unchanged on a big-endian one.</summary>
    public static double GetBigEndian(double value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    /// <summary>The value with the bytes of its IEEE 754 form reversed on a little-endian machine, unchanged on a big-endian one.</summary>
    public static float GetBigEndian(float value) =>
        BitConverter.IsLittleEndian ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value))) : value;

    /// <summary>The value unchanged on a little-endian machine, its bytes reversed on a big-endian one.</summary>
    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value unchanged on a little-endian machine, its bytes reversed on a big-endian one.</summary>
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value unchanged on a little-endian machine, its bytes reversed on a big-endian one.</summary>
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value unchanged on a little-endian machine, the bytes of its IEEE 754 form reversed on a big-endian one.</summary>
    public static double GetLittleEndian(double value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    /// <summary>The value with its bytes reversed.</summary>
    public static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value with its bytes reversed.</summary>
    public static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value with its bytes reversed.</summary>
    public static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value with its bytes reversed.</summary>
    public static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value with the bytes of its IEEE 754 form reversed.</summary>
    public static double swapByteOrder(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));
}

/*
 * Checks that Converter reverses the bytes of a value for big-endian and swapByteOrder, and leaves
 * it alone for little-endian. The expected values are right only where the machine itself is
 * little-endian, which the first test asserts. Floating-point results are compared by their bits.
 */
namespace Quillmere.Tests.Net;

/// <summary>The byte-order helpers on this (little-endian) machine.</summary>
public sealed class ConverterTests
{
    /// <summary>
    /// If this fails, the failures of the other tests here follow from the machine and not from the
    /// helpers.
    /// </summary>
    [Fact]
    public void The_tests_run_on_a_little_endian_machine() => Assert.True(BitConverter.IsLittleEndian);

    /// <summary>
    /// The value -1 has four equal bytes and so reverses to itself. 0xFF000000 does not fit a
    /// positive int, hence the unchecked cast.
    /// </summary>
    [Theory]
    [InlineData(0x12345678, 0x78563412)]
    [InlineData(1, 0x01000000)]
    [InlineData(-1, -1)]
    [InlineData(0x000000FF, unchecked((int)0xFF000000))]
    public void Signed_32_bit_values_reverse(int value, int reversed)
    {
        Assert.Equal(reversed, Converter.GetBigEndian(value));
        Assert.Equal(reversed, Converter.swapByteOrder(value));
        Assert.Equal(value, Converter.GetLittleEndian(value));
        Assert.Equal(value, Converter.swapByteOrder(Converter.swapByteOrder(value)));
    }

    /// <summary>
    /// The casts matter: plain literals would be ints rather than the ushort values under test.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x0102, (ushort)0x0201)]
    [InlineData((ushort)0xFF00, (ushort)0x00FF)]
    public void Unsigned_16_bit_values_reverse(ushort value, ushort reversed)
    {
        Assert.Equal(reversed, Converter.GetBigEndian(value));
        Assert.Equal(reversed, Converter.swapByteOrder(value));
        Assert.Equal(value, Converter.GetLittleEndian(value));
    }

    [Theory]
    [InlineData(0x01020304u, 0x04030201u)]
    [InlineData(0xFF000000u, 0x000000FFu)]
    public void Unsigned_32_bit_values_reverse(uint value, uint reversed)
    {
        Assert.Equal(reversed, Converter.GetBigEndian(value));
        Assert.Equal(reversed, Converter.swapByteOrder(value));
        Assert.Equal(value, Converter.GetLittleEndian(value));
    }

    [Theory]
    [InlineData(0x0102030405060708L, 0x0807060504030201L)]
    [InlineData(1L, 0x0100000000000000L)]
    public void Signed_64_bit_values_reverse(long value, long reversed)
    {
        Assert.Equal(reversed, Converter.GetBigEndian(value));
        Assert.Equal(reversed, Converter.swapByteOrder(value));
    }

    /// <summary>
    /// 1.0 is 3FF0000000000000, whose reversal is 000000000000F03F. Read as a double that is a
    /// tiny, meaningless number, so its bits are compared instead.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0x000000000000F03FL)]
    [InlineData(-0.5, 0x000000000000E0BFL)]
    public void Doubles_reverse_their_representation(double value, long reversedBits)
    {
        Assert.Equal(reversedBits, BitConverter.DoubleToInt64Bits(Converter.GetBigEndian(value)));
        Assert.Equal(reversedBits, BitConverter.DoubleToInt64Bits(Converter.swapByteOrder(value)));
        Assert.Equal(value, Converter.GetLittleEndian(value));
        Assert.Equal(value, Converter.swapByteOrder(Converter.swapByteOrder(value)));
    }

    /// <summary>
    /// 1.0f is 3F800000 and reverses to 0000803F.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0x0000803F)]
    [InlineData(-2.5f, 0x000020C0)]
    public void Floats_reverse_their_representation(float value, int reversedBits) =>
        Assert.Equal(reversedBits, BitConverter.SingleToInt32Bits(Converter.GetBigEndian(value)));
}

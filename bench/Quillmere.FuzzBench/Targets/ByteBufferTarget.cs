/*
 * Runs a small program of reads on a ByteBuffer and on WireModel side by side and stops at the
 * first answer that differs. An input is one count byte, that many program bytes, then the data.
 * Seed writes values with a write-mode buffer and notes the matching operation and expected text
 * for each; Run decodes the three parts and compares after every step. Both sides answer in the
 * same text form, so a new operation needs a case in Read and in WireModel.Read, and a higher
 * Operations.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// Every reader of a read-mode <see cref="ByteBuffer"/>: the input is a program of reads and the bytes they read.
/// The oracle is a model of the wire format read by read (values, end-of-data and negative-length failures, the
/// position after each), and valid inputs are built by the write-mode buffer and must read back what was written.
/// </summary>
public sealed class ByteBufferTarget : FuzzTarget
{
    /// <summary>
    /// Program bytes are taken modulo this, so any byte is an operation: 16 means the same as 0.
    /// Read and the model send the highest number, 15, to their default branch.
    /// </summary>
    private const int Operations = 16;

    public override string Name => "bytebuffer";

    public override string Description => "every ByteBuffer reader against a model of the wire format; written values read back";

    /// <summary>
    /// Writes 1 to 11 values, one program byte each. Operations 7, 8, 11, 14 and 15 have no writer
    /// here, so they are reached only when an input is mutated.
    /// </summary>
    public override FuzzSeed Seed(Random random)
    {
        var buffer = new ByteBuffer();
        var program = new List<byte>();
        var expected = new StringBuilder();
        var count = random.Next(1, 12);
        for (var i = 0; i < count; i++)
        {
            switch (random.Next(9))
            {
                case 0:
                    var b = (byte)random.Next(256);
                    buffer.WriteByte(b);
                    // Operation 0 or 1: both read one unsigned byte and must give the same number.
                    program.Add((byte)random.Next(2));
                    Add(expected, b.ToString(CultureInfo.InvariantCulture));
                    break;
                case 1:
                    var s = (ushort)random.Next(65536);
                    buffer.WriteShort(s);
                    program.Add(2);
                    Add(expected, s.ToString(CultureInfo.InvariantCulture));
                    break;
                case 2:
                    var n = random.Next(int.MinValue, int.MaxValue);
                    buffer.WriteInt(n);
                    program.Add(3);
                    Add(expected, n.ToString(CultureInfo.InvariantCulture));
                    break;
                case 3:
                    var l = random.NextInt64(long.MinValue, long.MaxValue);
                    buffer.WriteLong(l);
                    program.Add(4);
                    Add(expected, l.ToString(CultureInfo.InvariantCulture));
                    break;
                case 4:
                    // Built from raw bits, so infinities and NaN patterns occur too. Next() is
                    // never negative, so the sign bit stays clear.
                    var f = BitConverter.Int32BitsToSingle(random.Next());
                    buffer.WriteFloat(f);
                    // Operations 5 and 9 both read four big-endian bytes, so either one must give
                    // back what WriteFloat wrote.
                    program.Add(random.Next(2) == 0 ? (byte)5 : (byte)9);
                    Add(expected, Single(f));
                    break;
                case 5:
                    var d = BitConverter.Int64BitsToDouble(random.NextInt64());
                    buffer.WriteDouble(d);
                    program.Add(6);
                    Add(expected, Double(d));
                    break;
                case 6:
                    var text = Texts.Random(random, 40);
                    buffer.WriteString(text);
                    program.Add(10);
                    Add(expected, Hex(Encoding.UTF8.GetBytes(text)));
                    break;
                // Draws 7 and 8 both land here. Writer and reader are picked independently, so
                // each of the two writers is checked against both readers; an empty array is
                // possible.
                default:
                    var bytes = new byte[random.Next(0, 64)];
                    random.NextBytes(bytes);
                    if (random.Next(2) == 0) buffer.WriteBytes(bytes);
                    else buffer.WriteBuffer(bytes);
                    program.Add(random.Next(2) == 0 ? (byte)12 : (byte)13);
                    Add(expected, Hex(bytes));
                    break;
            }
        }
        // The bytes have to be taken before the buffer is closed.
        var data = buffer.ToBytes();
        buffer.Close();
        var input = new byte[1 + program.Count + data.Length];
        // At most 11, so the modulo 64 in Run leaves a seed's count as it is.
        input[0] = (byte)program.Count;
        program.CopyTo(input, 1);
        data.CopyTo(input, 1 + program.Count);
        return new FuzzSeed(input, expected.ToString());
    }

    public override string Run(byte[] input)
    {
        if (input.Length == 0) return "";
        // Up to 63 program bytes, and no more than the input holds. A lone count byte gives an
        // empty program and empty data.
        var count = Math.Min(input[0] % 64, input.Length - 1);
        var program = input.AsSpan(1, count);
        var data = input.AsSpan(1 + count).ToArray();
        var buffer = new ByteBuffer(data);
        var model = new WireModel(data);
        var outcome = new StringBuilder();
        for (var i = 0; i < program.Length; i++)
        {
            var op = program[i] % Operations;
            // ReadString(len) takes its length from the next program byte, -128..127.
            var len = op == 11 && i + 1 < program.Length ? (sbyte)program[++i] : 0;
            // A failed read is an answer like any other and the program goes on. Where a failure
            // left the position is not compared directly; a wrong position shows when a later read
            // differs.
            var actual = Read(buffer, op, len);
            var wanted = model.Read(op, len);
            // After operation 11 the index i already stands on its length byte, so the message
            // counts program bytes, not reads.
            if (actual != wanted) throw new FuzzOracleException("read " + i + " (operation " + op + ") gave " + actual + " but the wire format gives " + wanted);
            // The reset and the whole-array read are compared with the model but leave no trace in
            // the outcome text.
            if (op != 14 && op != 15) Add(outcome, actual);
        }
        Require(buffer.getAllBytes().AsSpan().SequenceEqual(data), "getAllBytes differs from the bytes the buffer was made over");
        buffer.Close();
        try
        {
            // Must fail as disposed even when the data is used up; an end-of-data error here would
            // leave Run and fail the case.
            buffer.ReadByte();
            throw new FuzzOracleException("ReadByte after Close did not fail");
        }
        catch (ObjectDisposedException)
        {
        }
        return outcome.ToString();
    }

    /// <summary>
    /// Gives the value as text, or the word the model uses for one of the two documented failures.
    /// Other exceptions pass through and fail the case. Only operation 11 uses len.
    /// </summary>
    private static string Read(ByteBuffer buffer, int op, int len)
    {
        try
        {
            return op switch
            {
                0 => buffer.ReadByte().ToString(CultureInfo.InvariantCulture),
                1 => buffer.readUInt8().ToString(CultureInfo.InvariantCulture),
                2 => buffer.ReadShort().ToString(CultureInfo.InvariantCulture),
                3 => buffer.ReadInt().ToString(CultureInfo.InvariantCulture),
                4 => buffer.ReadLong().ToString(CultureInfo.InvariantCulture),
                5 => Single(buffer.ReadFloat()),
                6 => Double(buffer.ReadDouble()),
                7 => buffer.readInt16BE().ToString(CultureInfo.InvariantCulture),
                8 => buffer.readInt32BE().ToString(CultureInfo.InvariantCulture),
                9 => Single(buffer.readFloatBE()),
                10 => Hex(Encoding.UTF8.GetBytes(buffer.ReadString())),
                11 => Hex(Encoding.UTF8.GetBytes(buffer.ReadString(len))),
                12 => Hex(buffer.ReadBytes()),
                13 => Hex(buffer.ReadBuffer()),
                14 => Reset(buffer),
                _ => Hex(buffer.getAllBytes()),
            };
        }
        catch (EndOfStreamException)
        {
            return "end";
        }
        catch (InvalidDataException)
        {
            return "negative";
        }
    }

    private static string Reset(ByteBuffer buffer)
    {
        buffer.resetReadPos();
        return "reset";
    }

    /// <summary>
    /// Joins answers with a bar. No answer is empty, since even an empty array gives "x", so an
    /// empty array followed by the byte 7 reads "x|7".
    /// </summary>
    private static void Add(StringBuilder outcome, string value) => outcome.Append(outcome.Length == 0 ? "" : "|").Append(value);

    /// <summary>
    /// Compares bits rather than numbers, which keeps NaN patterns and the two zeros apart: 1.0
    /// gives 3F800000.
    /// </summary>
    private static string Single(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);

    private static string Double(double d) => BitConverter.DoubleToInt64Bits(d).ToString("X16", CultureInfo.InvariantCulture);

    private static string Hex(byte[] bytes) => "x" + Convert.ToHexString(bytes);

    // The wire format as its tables state it, read by read, with the position a failure leaves.
    private sealed class WireModel(byte[] data)
    {
        /// <summary>
        /// Next byte to read, from 0 to data.Length inclusive. Only Fixed, Take and the reset move
        /// it.
        /// </summary>
        private int position;

        public string Read(int op, int len)
        {
            switch (op)
            {
                case 0:
                case 1: return Fixed(1, s => s[0].ToString(CultureInfo.InvariantCulture));
                // Little-endian and unsigned: FE FF gives 65534. Operation 7 gives the same number
                // for FF FE.
                case 2: return Fixed(2, s => (s[0] | s[1] << 8).ToString(CultureInfo.InvariantCulture));
                case 3: return Fixed(4, s => BinaryPrimitives.ReadInt32LittleEndian(s).ToString(CultureInfo.InvariantCulture));
                case 4: return Fixed(8, s => BinaryPrimitives.ReadInt64LittleEndian(s).ToString(CultureInfo.InvariantCulture));
                case 5:
                // The shifted value can be negative as an int, but X8 prints its bits, so it lines
                // up with Single.
                case 9: return Fixed(4, s => (s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]).ToString("X8", CultureInfo.InvariantCulture));
                case 6: return Fixed(8, s => BinaryPrimitives.ReadInt64BigEndian(s).ToString("X16", CultureInfo.InvariantCulture));
                case 7: return Fixed(2, s => (s[0] * 256 + s[1]).ToString(CultureInfo.InvariantCulture));
                case 8:
                    // Takes four bytes but uses only the last two, as a signed 16-bit number: 00
                    // 01 FF FE gives 65534 - 65536 = -2, whatever the first two bytes are.
                    return Fixed(4, s =>
                    {
                        var v = s[2] * 256 + s[3];
                        return (v < 32768 ? v : v - 65536).ToString(CultureInfo.InvariantCulture);
                    });
                case 10:
                {
                    var n = Fixed(2, s => ((short)(s[0] | s[1] << 8)).ToString(CultureInfo.InvariantCulture));
                    if (n == "end") return n;
                    var length = int.Parse(n, CultureInfo.InvariantCulture);
                    // A negative length fails after its two bytes were consumed. One that is too
                    // large is no failure: 05 00 68 69 asks for five bytes, gets the two that are
                    // left and gives x6869.
                    return length < 0 ? "negative" : Text(length);
                }
                // The length comes from the program, not from the data, so a negative one leaves
                // the position where it was.
                case 11: return len < 0 ? "negative" : Text(len);
                case 12:
                case 13:
                {
                    var n = Fixed(4, s => BinaryPrimitives.ReadInt32LittleEndian(s).ToString(CultureInfo.InvariantCulture));
                    if (n == "end") return n;
                    var length = int.Parse(n, CultureInfo.InvariantCulture);
                    // Works like the text case with a four-byte prefix: FF FF FF FF is -1 and
                    // fails with the prefix consumed.
                    return length < 0 ? "negative" : "x" + Convert.ToHexString(Take(length));
                }
                case 14:
                    position = 0;
                    return "reset";
                // The whole data, wherever the position is, and without moving it.
                default: return "x" + Convert.ToHexString(data);
            }
        }

        /// <summary>
        /// Reads a value of fixed width, or gives "end" when too few bytes are left. Operations 10,
        /// 12 and 13 use it for their length prefix too and parse the number back.
        /// </summary>
        private string Fixed(int width, Func<byte[], string> decode)
        {
            if (data.Length - position < width)
            {
                // A short read uses up the rest: with three bytes left, a four-byte read ends, and
                // a one-byte read after it ends as well until a reset.
                position = data.Length;
                return "end";
            }
            var bytes = data.AsSpan(position, width).ToArray();
            position += width;
            return decode(bytes);
        }

        /// <summary>
        /// Decoding and encoding again turns invalid bytes into the replacement character, as Read
        /// does with the buffer's string: a lone FF gives xEFBFBD. A cut through a multi-byte
        /// character is covered the same way.
        /// </summary>
        private string Text(int length) => "x" + Convert.ToHexString(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Take(length))));

        /// <summary>
        /// Callers rule out a negative length first; AsSpan would throw on one.
        /// </summary>
        private byte[] Take(int length)
        {
            // Compares with the bytes left instead of adding to the position, so a length near
            // int.MaxValue neither overflows nor allocates more than the data holds.
            var n = Math.Min(length, data.Length - position);
            var bytes = data.AsSpan(position, n).ToArray();
            position += n;
            return bytes;
        }
    }
}

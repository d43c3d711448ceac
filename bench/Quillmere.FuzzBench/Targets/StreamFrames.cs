using System.Buffers.Binary;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The incoming stream format shared by the TCP and KCP sessions: builds valid streams and frames reads by the
/// stream format's own steps (a model), so that the session's framing can be compared read by read.
/// </summary>
public static class StreamFrames
{
    /// <summary>A stream of frames with random payloads (some of type 0, which are not delivered) and the payloads delivered.</summary>
    public static (byte[] Stream, List<byte[]> Delivered) Build(Random random)
    {
        var stream = new List<byte>();
        var delivered = new List<byte[]>();
        var count = random.Next(1, 10);
        for (var i = 0; i < count; i++)
        {
            var payload = new byte[random.Next(8) == 0 ? random.Next(1, 5000) : random.Next(1, 40)];
            random.NextBytes(payload);
            if (random.Next(10) == 0) payload[0] = 0;
            else if (payload[0] == 0) payload[0] = 1;
            var header = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(header, payload.Length);
            stream.AddRange(header);
            stream.AddRange(payload);
            if (payload[0] != 0) delivered.Add(payload);
        }
        return ([.. stream], delivered);
    }

    /// <summary>Cuts the stream into reads of 1 to <paramref name="most"/> bytes, drawn from the split seed.</summary>
    public static List<byte[]> Split(byte[] stream, int splitSeed, int most)
    {
        var random = new Random(splitSeed);
        var reads = new List<byte[]>();
        var at = 0;
        // Some cases cut into single bytes, some into large reads.
        var style = random.Next(4);
        while (at < stream.Length)
        {
            var size = style switch
            {
                0 => 1,
                1 => random.Next(1, 8),
                _ => random.Next(1, most + 1),
            };
            size = Math.Min(size, stream.Length - at);
            reads.Add(stream.AsSpan(at, size).ToArray());
            at += size;
        }
        return reads;
    }

    /// <summary>The payloads and the error lines the stream format gives for these reads, with a largest length.</summary>
    public sealed class Model(int maxLength)
    {
        private readonly List<byte> accumulator = [];

        public List<byte[]> Delivered { get; } = [];

        public int ZeroLengthLogs { get; private set; }

        public int FrameErrorLogs { get; private set; }

        public void Receive(byte[] read)
        {
            accumulator.AddRange(read);
            var at = 0;
            while (accumulator.Count - at >= 5)
            {
                var length = accumulator[at] << 24 | accumulator[at + 1] << 16 | accumulator[at + 2] << 8 | accumulator[at + 3];
                if (length == 0)
                {
                    ZeroLengthLogs++;
                    at += 1;
                    continue;
                }
                if (length < 0 || length > maxLength)
                {
                    // The accumulator is emptied and the rest of this read dropped.
                    FrameErrorLogs++;
                    accumulator.Clear();
                    return;
                }
                if (accumulator.Count - at - 4 < length) break;
                var payload = accumulator.GetRange(at + 4, length).ToArray();
                if (payload[0] != 0) Delivered.Add(payload);
                at += 4 + length;
            }
            accumulator.RemoveRange(0, at);
        }
    }

    /// <summary>Takes the messages the session posted: each must be event 105 with a read-mode buffer at position 0.</summary>
    public static List<byte[]> TakeMessages()
    {
        var messages = new List<byte[]>();
        while (NetworkEvents.sEvents.TryTake(out var item))
        {
            if (item.Code != Protocal.MessagePreByte || item.Payload is not ByteBuffer buffer)
                throw new FuzzOracleException("the framing posted event " + item.Code + " with " + (item.Payload?.GetType().Name ?? "nothing"));
            var bytes = buffer.getAllBytes();
            if (buffer.ReadByte() != bytes[0]) throw new FuzzOracleException("a delivered buffer was not at position 0");
            messages.Add(bytes);
        }
        return messages;
    }

    /// <summary>Compares what the session delivered and logged with the model.</summary>
    public static void Compare(List<byte[]> actual, Model model)
    {
        if (actual.Count != model.Delivered.Count || actual.Zip(model.Delivered).Any(p => !p.First.AsSpan().SequenceEqual(p.Second)))
            throw new FuzzOracleException("the session delivered " + Describe(actual) + " but the stream format gives " + Describe(model.Delivered));
        var errors = FuzzHost.Logged(LogLevel.Error);
        var zero = errors.Count(l => l.StartsWith("messaageLen is 0  length= ", StringComparison.Ordinal));
        var bad = errors.Count(l => l.StartsWith("----------------SocketClient error-----------------", StringComparison.Ordinal));
        if (zero != model.ZeroLengthLogs || bad != model.FrameErrorLogs)
            throw new FuzzOracleException("the session logged " + zero + " zero lengths and " + bad + " frame errors; the stream format gives " + model.ZeroLengthLogs + " and " + model.FrameErrorLogs);
    }

    /// <summary>The payloads in short.</summary>
    public static string Describe(List<byte[]> payloads)
    {
        var text = new StringBuilder().Append(payloads.Count).Append(" payloads");
        foreach (var p in payloads.Take(8)) text.Append(' ').Append(p.Length).Append(':').Append(Convert.ToHexString(p.AsSpan(0, Math.Min(4, p.Length))));
        return text.ToString();
    }
}

/*
 * Feeds byte chunks to SocketClient.OnReceive and checks which payloads come out and which errors
 * are logged. The stream is a run of frames, each a four-byte big-endian length followed by that
 * many bytes, and a frame may be spread over several reads. Payloads travel through process-wide
 * NetworkEvents state to NetEventCollector, while the host fixture captures the log. That state is
 * reset before and after a test so that messages cannot leak from one into the next.
 */
using Quillmere.Engine;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The receive framing of the sessions, fed read by read: edge cases, random splits and random bytes.</summary>
public sealed class FrameAccumulatorTests : IDisposable
{
    /// <summary>
    /// These prefixes are matched against the log letter by letter, so their spelling has to follow
    /// the logged text.
    /// </summary>
    private const string ZeroLengthLog = "messaageLen is 0  length= ";
    private const string FrameErrorLog = "----------------SocketClient error-----------------";
    private readonly HostFixture host = new();
    private readonly NetEventCollector events = new();
    private readonly SocketClient session = new();

    public FrameAccumulatorTests() => NetworkEvents.ResetProcessState();

    public void Dispose()
    {
        NetworkEvents.ResetProcessState();
        host.Dispose();
    }

    // Reads separated by "|"; the payloads delivered, separated by "|"; the error lines expected of each kind.
    [Theory]
    [InlineData("00 00 00 01 05 00 00 00 02 06 07", "05|06 07", 0, 0)]
    [InlineData("00 00 00|02 01 02", "01 02", 0, 0)]
    [InlineData("00 00 00 03 01|02 03", "01 02 03", 0, 0)]
    [InlineData("00 00 00 03|01 02|03", "01 02 03", 0, 0)]
    [InlineData("00 00 00 01", "", 0, 0)]
    [InlineData("00 00 00 01|09", "09", 0, 0)]
    [InlineData("00 00 00 00 00 00 00 02 01 07", "01 07", 4, 0)]
    [InlineData("00 00 00 02 00 05", "", 0, 0)]
    [InlineData("00 00 00 02 00 05 00 00 00 01 03", "03", 0, 0)]
    [InlineData("FF FF FF FF 00 00 00 01 05|00 00 00 01 06", "06", 0, 1)]
    [InlineData("80 00 00 00 00 00 00 01 05", "", 0, 1)]
    [InlineData("00 00 00 01 05 FF FF FF FE 00 00 00 01 06", "05", 0, 1)]
    [InlineData("00 00 00 01 05 00 00 00 02 06|07 00 00 00 01 08", "05|06 07|08", 0, 0)]
    public void Reads_are_framed_as_the_stream_format_says(string reads, string payloads, int zeroLengthLogs, int frameErrorLogs)
    {
        // The reads go to the same session, so an unfinished frame must wait there for the next
        // one.
        foreach (var read in reads.Split('|')) Feed(Hex.Parse(read));
        // Splitting an empty string yields one empty item, which would stand for an empty payload,
        // so "nothing delivered" is handled apart.
        var expected = payloads.Length == 0 ? [] : payloads.Split('|').Select(Hex.Parse).ToList();
        Assert.Equal(expected, events.Messages());
        // A zero length is skipped one byte at a time. In 00 00 00 00 00 00 00 02 01 07 the
        // four-byte windows at offsets 0 to 3 are zero and log four errors; the one at offset 4 is
        // 2 and delivers 01 07.
        Assert.Equal(zeroLengthLogs, host.Lines(LogLevel.Error).Count(l => l.StartsWith(ZeroLengthLog, StringComparison.Ordinal)));
        // A negative length discards all that is buffered, including valid frames later in the
        // same read. That is why 05 is lost after FF FF FF FF, while 06 from the next read
        // arrives.
        Assert.Equal(frameErrorLogs, host.Lines(LogLevel.Error).Count(l => l.StartsWith(FrameErrorLog, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Reading four of the ten bytes leaves 6, and each retry starts one byte further on, so the
    /// count falls to 3 before a real length is found.
    /// </summary>
    [Fact]
    public void The_zero_length_log_names_the_read_length_and_the_unread_bytes()
    {
        Feed(Hex.Parse("00 00 00 00 00 00 00 02 01 07"));
        Assert.Equal(
            [
                "messaageLen is 0  length= 10  RemainingBytes()6",
                "messaageLen is 0  length= 10  RemainingBytes()5",
                "messaageLen is 0  length= 10  RemainingBytes()4",
                "messaageLen is 0  length= 10  RemainingBytes()3",
            ],
            host.Lines(LogLevel.Error).Where(l => l.StartsWith(ZeroLengthLog, StringComparison.Ordinal)));
        Assert.Contains("0,0,0,0,", host.Lines(LogLevel.Information));
        Assert.Contains("0,0,0,0,0,0,0,2,1,7,", host.Lines(LogLevel.Information));
    }

    /// <summary>
    /// The frame length is big-endian but the short inside the payload is little-endian: 2C 01 is
    /// 012C hex, or 300. The type byte is still part of the message.
    /// </summary>
    [Fact]
    public void A_message_is_delivered_as_a_read_mode_buffer_at_position_0_with_its_type_byte()
    {
        Feed(Hex.Parse("00 00 00 03 03 2C 01"));
        var message = (ByteBuffer)events.Seen.Single(e => e.Code == Protocal.MessagePreByte).Payload!;
        Assert.Equal(3, message.ReadByte());
        Assert.Equal(300, message.ReadShort());
    }

    /// <summary>
    /// The maximum itself is allowed: with a limit of 10, 0A waits for its data and 0B is refused.
    /// </summary>
    [Theory]
    [InlineData(10, "00 00 00 0A", true)]
    [InlineData(10, "00 00 00 0B", false)]
    [InlineData(1, "00 00 00 02", false)]
    [InlineData(16 * 1024 * 1024, "01 00 00 00", true)]
    [InlineData(16 * 1024 * 1024, "01 00 00 01", false)]
    public void A_length_above_the_maximum_is_treated_like_a_negative_one(int maximum, string header, bool waits)
    {
        session.MaxMessageLength = maximum;
        Feed([.. Hex.Parse(header), 0x01, 0x02]);
        var errors = host.Lines(LogLevel.Error).Where(l => l.StartsWith(FrameErrorLog, StringComparison.Ordinal)).ToList();
        Assert.Equal(waits ? 0 : 1, errors.Count);
        if (!waits) Assert.Contains("exceeds the maximum of " + maximum, errors[0]);
        // Framing goes on afresh with the next read either way only when the accumulator was emptied.
        Feed(Hex.Parse("00 00 00 01 09"));
        // In the waiting cases the frame is still incomplete, as only 7 of at least 10 bytes have
        // come, so nothing is delivered. In the refused cases 01 02 went with the header, and the
        // new read yields 09.
        Assert.Equal(waits ? [] : new List<byte[]> { new byte[] { 0x09 } }, events.Messages());
    }

    [Fact]
    public void The_default_maximum_is_16_MiB() => Assert.Equal(16 * 1024 * 1024, new SocketClient().MaxMessageLength);

    /// <summary>
    /// Tries the 11 places where the 12-byte stream can be cut in two, inside headers and payloads
    /// alike. The state is reset for each cut, so messages do not add up.
    /// </summary>
    [Fact]
    public void A_frame_is_delivered_once_whatever_read_its_last_byte_arrives_in()
    {
        var stream = Hex.Parse("00 00 00 03 01 02 03 00 00 00 01 04");
        for (var split = 1; split < stream.Length; split++)
        {
            NetworkEvents.ResetProcessState();
            var fresh = new SocketClient();
            fresh.OnReceive(stream[..split], split);
            var tail = stream[split..];
            fresh.OnReceive(tail, tail.Length);
            Assert.Equal([Hex.Parse("01 02 03"), Hex.Parse("04")], new NetEventCollector().Messages());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_splits_of_a_valid_stream_deliver_the_same_payloads_in_order(int seed)
    {
        var random = new Random(seed);
        var payloads = new List<byte[]>();
        var stream = new List<byte>();
        for (var i = 0; i < 200; i++)
        {
            var payload = new byte[random.Next(1, random.Next(2) == 0 ? 20 : 5000)];
            random.NextBytes(payload);
            // Type 0 payloads are dropped by design; zero-length frames are noise the framing skips.
            payload[0] = (byte)random.Next(1, 256);
            payloads.Add(payload);
            // The length goes out with its high byte first, as the framing expects.
            stream.AddRange([(byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length]);
            stream.AddRange(payload);
        }
        var bytes = stream.ToArray();
        for (var at = 0; at < bytes.Length;)
        {
            // About half the reads are at most 7 bytes, which cuts headers apart, and the others
            // can be as large as MAX_READ. The cap keeps the last read within the stream.
            var size = Math.Min(random.Next(1, random.Next(2) == 0 ? 8 : SocketClient.MAX_READ + 1), bytes.Length - at);
            // Like the socket's read buffer: the read's bytes at the front of a larger array.
            var read = new byte[SocketClient.MAX_READ];
            Array.Copy(bytes, at, read, 0, size);
            // The array is longer than the read, so only the passed size tells where the data
            // ends; the zeros behind it must not be framed.
            session.OnReceive(read, size);
            at += size;
        }
        Assert.Equal(payloads, events.Messages());
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_bytes_never_make_the_framing_fail(int seed)
    {
        var random = new Random(seed);
        // The small limit bounds how much a random header can leave pending, which the recovery
        // step below relies on.
        session.MaxMessageLength = 4096;
        for (var i = 0; i < 2000; i++)
        {
            var read = new byte[random.Next(1, SocketClient.MAX_READ + 1)];
            random.NextBytes(read);
            // Runs of zeros exercise the resynchronisation as well.
            if (random.Next(5) == 0) Array.Clear(read, 0, Math.Min(read.Length, random.Next(1, 12)));
            session.OnReceive(read, read.Length);
        }
        Assert.All(events.Seen, e => Assert.Equal(Protocal.MessagePreByte, e.Code));
        Assert.All(events.Messages(), m => Assert.NotEqual(0, m[0]));
        // Whatever frame the garbage left pending (at most 4096 bytes) completes within these bytes, after which
        // FF FF FF FF is a negative length that empties the accumulator; the next read frames afresh.
        Feed(Enumerable.Repeat((byte)0xFF, 4200).ToArray());
        Feed(Hex.Parse("00 00 00 02 07 08"));
        // Random input may have delivered messages earlier, so only the last one is compared.
        Assert.Equal(Hex.Parse("07 08"), events.Messages()[^1]);
    }

    private void Feed(byte[] read) => session.OnReceive(read, read.Length);
}

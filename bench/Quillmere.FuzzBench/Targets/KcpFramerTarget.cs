using System.Buffers.Binary;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The KCP session's receive path: a stream cut into KCP messages of random sizes crosses two engines with the
/// session's settings over a simulated link (up to 30 % loss, duplication, reordering); the receiving side takes the
/// messages as the transport does and frames them in a KCP session. Every message must arrive whole and in order,
/// and the framing must match the stream format's steps. Input: split seed, link seed, stream.
/// </summary>
public sealed class KcpFramerTarget() : StreamFramerTarget(2)
{
    // Virtual time after which a message that has not arrived counts as lost for good.
    private const uint GiveUpMs = 120_000;

    // More messages than this are joined in runs, so that a case stays a few hundred segments.
    private const int MostMessages = 256;

    public override string Name => "kcp-framer";

    public override string Description => "stream over KCP messages through a lossy, duplicating, reordering link into the KCP session's framing";

    public override string Run(byte[] input)
    {
        if (input.Length < StreamStart) return "";
        var splitSeed = BinaryPrimitives.ReadInt32BigEndian(input);
        var linkSeed = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(4));
        var maxLength = MaxLength(splitSeed);
        var linkRandom = new Random(linkSeed);
        var link = SessionKcp.Link(linkSeed, linkRandom.NextDouble() * 0.3, linkRandom.NextDouble() * 0.2, 1 + linkRandom.Next(80));
        using var sender = SessionKcp.Engine(link.OutputOf(0));
        using var receiver = SessionKcp.Engine(link.OutputOf(1));
        // Messages of up to 4000 bytes, so that some take several fragments.
        var messages = Coalesce(StreamFrames.Split(input[StreamStart..], splitSeed, 4000), MostMessages);
        foreach (var message in messages)
        {
            if (sender.Send(message) != Kcp.KcpSendResult.Ok) throw new FuzzOracleException("the engine refused a message of " + message.Length + " bytes");
        }

        var session = new KcpClient { MaxMessageLength = maxLength };
        var model = new StreamFrames.Model(maxLength);
        FuzzHost.ClearLog();
        var arrived = 0;
        var delivered = new List<byte[]>();
        void Take()
        {
            // As the transport takes them: every complete message after each datagram.
            for (var size = receiver.PeekSize(); size >= 0; size = receiver.PeekSize())
            {
                var message = new byte[size];
                var got = receiver.Receive(message);
                if (got != size) throw new FuzzOracleException("Receive gave " + got + " after PeekSize said " + size);
                if (arrived >= messages.Count || !message.AsSpan().SequenceEqual(messages[arrived]))
                    throw new FuzzOracleException("KCP message " + arrived + " arrived as " + size + " bytes that differ from what was sent");
                arrived++;
                session.OnReceive(message, message.Length);
                model.Receive(message);
                delivered.AddRange(StreamFrames.TakeMessages());
            }
        }
        while (arrived < messages.Count)
        {
            if (link.NowMs > GiveUpMs) throw new FuzzOracleException("only " + arrived + " of " + messages.Count + " KCP messages arrived in " + GiveUpMs + " ms of simulated time");
            sender.Update((uint)link.NowMs);
            receiver.Update((uint)link.NowMs);
            link.Advance(10, sender, receiver, _ => Take());
        }
        StreamFrames.Compare(delivered, model);
        return StreamFrames.Describe(delivered);
    }

    private static List<byte[]> Coalesce(List<byte[]> reads, int most)
    {
        if (reads.Count <= most) return reads;
        var per = (reads.Count + most - 1) / most;
        return reads.Chunk(per).Select(run => run.SelectMany(r => r).ToArray()).ToList();
    }
}

using System.Buffers.Binary;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The TCP session's receive framing: a stream cut into random reads (one byte each, a few bytes, up to a socket
/// read of 2048) goes through the session's accumulator; the payloads and error lines must be those of the stream
/// format's steps for the same reads. The input's first four bytes seed the split and pick the largest length.
/// </summary>
public sealed class TcpFramerTarget : FuzzTarget
{
    public override string Name => "tcp-framer";

    public override string Description => "the TCP session's framing over random reads against the stream format's steps";

    public override void Open()
    {
        FuzzHost.Acquire();
        NetworkEvents.ResetProcessState();
    }

    public override void Close()
    {
        NetworkEvents.ResetProcessState();
        FuzzHost.Release();
    }

    public override FuzzSeed Seed(Random random)
    {
        var (stream, delivered) = StreamFrames.Build(random);
        var input = new byte[4 + stream.Length];
        // The top bit clear: the default largest length, so that every valid frame is delivered.
        BinaryPrimitives.WriteInt32BigEndian(input, random.Next() & 0x7FFFFFFF);
        stream.CopyTo(input, 4);
        return new FuzzSeed(input, StreamFrames.Describe(delivered));
    }

    public override string Run(byte[] input)
    {
        if (input.Length < 4) return "";
        var splitSeed = BinaryPrimitives.ReadInt32BigEndian(input);
        // With the top bit set a small largest length, so that the over-long branch is reached too.
        var maxLength = splitSeed < 0 ? 1 + (splitSeed & 0xFFF) : SocketClient.DefaultMaxMessageLength;
        var session = new SocketClient { MaxMessageLength = maxLength };
        var model = new StreamFrames.Model(maxLength);
        FuzzHost.ClearLog();
        var delivered = new List<byte[]>();
        foreach (var read in StreamFrames.Split(input[4..], splitSeed, SocketClient.MAX_READ))
        {
            session.OnReceive(read, read.Length);
            model.Receive(read);
            delivered.AddRange(StreamFrames.TakeMessages());
        }
        StreamFrames.Compare(delivered, model);
        session.OnRemove();
        return StreamFrames.Describe(delivered);
    }
}

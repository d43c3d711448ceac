using System.Buffers.Binary;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The TCP session's receive framing: a stream cut into random reads (one byte each, a few bytes, up to a socket
/// read of 2048) goes through the session's accumulator; the payloads and error lines must be those of the stream
/// format's steps for the same reads. The input's first four bytes seed the split and pick the largest length.
/// </summary>
public sealed class TcpFramerTarget() : StreamFramerTarget(1)
{
    public override string Name => "tcp-framer";

    public override string Description => "the TCP session's framing over random reads against the stream format's steps";

    public override string Run(byte[] input)
    {
        if (input.Length < StreamStart) return "";
        var splitSeed = BinaryPrimitives.ReadInt32BigEndian(input);
        var maxLength = MaxLength(splitSeed);
        var session = new SocketClient { MaxMessageLength = maxLength };
        var model = new StreamFrames.Model(maxLength);
        FuzzHost.ClearLog();
        var delivered = new List<byte[]>();
        foreach (var read in StreamFrames.Split(input[StreamStart..], splitSeed, SocketClient.MAX_READ))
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

using System.Buffers.Binary;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// A session's receive framing under the stream format: the input is a few big-endian seed words, the first of which
/// seeds the split and picks the largest length, then the stream.
/// </summary>
public abstract class StreamFramerTarget(int seedWords) : FuzzTarget
{
    /// <summary>The bytes before the stream.</summary>
    protected int StreamStart { get; } = 4 * seedWords;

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
        var input = new byte[StreamStart + stream.Length];
        // The top bit clear: the default largest length, so that every valid frame is delivered.
        BinaryPrimitives.WriteInt32BigEndian(input, random.Next() & 0x7FFFFFFF);
        for (var at = 4; at < StreamStart; at += 4) BinaryPrimitives.WriteInt32BigEndian(input.AsSpan(at), random.Next());
        stream.CopyTo(input, StreamStart);
        return new FuzzSeed(input, StreamFrames.Describe(delivered));
    }

    /// <summary>With the split seed's top bit set a small largest length, so that the over-long branch is reached too.</summary>
    protected static int MaxLength(int splitSeed) => splitSeed < 0 ? 1 + (splitSeed & 0xFFF) : SocketClient.DefaultMaxMessageLength;
}

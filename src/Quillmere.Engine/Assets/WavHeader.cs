/*
 * Finds a WAVE file's channel count, sample rate and length by walking its RIFF chunks, without
 * touching the samples. Read takes the format from 'fmt ' and the byte count from 'data', and
 * throws InvalidDataException when either is missing or unusable.
 */
using System.Buffers.Binary;

namespace Quillmere.Engine;

// Only the facts a clip reports: the samples are decoded by the player, not here.
internal readonly record struct WavHeader(int Channels, int SampleRate, double LengthSeconds)
{
    public static WavHeader Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("it is not a RIFF WAVE file");
        int channels = 0, sampleRate = 0, blockAlign = 0;
        // Minus one means no 'data' chunk was seen, so an empty chunk (0 bytes) still passes and
        // gives a length of zero.
        long dataBytes = -1;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            // A streaming writer may leave a size too large; the bytes present are what count.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("its 'fmt ' chunk is shorter than 16 bytes");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = available;
                // With the format known nothing further is needed; if 'data' came first, the walk
                // goes on to look for 'fmt '.
                if (channels > 0) break;
            }
            at = (int)Math.Min(data.Length, body + (long)size + (size & 1));
        }
        if (channels == 0 || sampleRate == 0 || blockAlign == 0)
            throw new InvalidDataException("it has no valid 'fmt ' chunk (channels, sample rate and block size must be positive)");
        if (dataBytes < 0) throw new InvalidDataException("it has no 'data' chunk");
        // The first division is between integers and drops a partial last block: 10 bytes in
        // blocks of 4 count as 2 frames.
        return new WavHeader(channels, sampleRate, dataBytes / blockAlign / (double)sampleRate);
    }
}

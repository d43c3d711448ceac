/*
 * Turns the bytes of a WAVE file into float samples. Decode first walks all chunks, remembering
 * the format fields and the 'data' bytes, and only then checks them and converts, so the two
 * chunks may come in either order. Sample converts one value at a time, and
 * AudioDecoder.KeepTwoChannels trims wider files at the end.
 */
using System.Buffers.Binary;

namespace Quillmere.Engine;

// RIFF WAVE with integer PCM of 8, 16, 24 or 32 bits, or IEEE floats of 32 or 64 bits, plain or "extensible".
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static AudioSamples Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("it is not a RIFF WAVE file");
        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        var body = ReadOnlySpan<byte>.Empty;
        var found = false;
        var at = 12;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk.
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var start = at + 8;
            // A streaming writer may leave a size too large; the bytes present are what count.
            var available = (int)Math.Min(size, (uint)(data.Length - start));
            var chunk = data.Slice(start, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("its 'fmt ' chunk is shorter than 16 bytes");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so that a huge unsigned rate cannot turn negative in the cast.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible form names the real format in the first two bytes of its sub-format GUID.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A later 'data' chunk replaces an earlier one.
                body = chunk;
                found = true;
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a body at 20
            // with size 5 puts the next chunk at 26. The sum is done in long because a size near 4
            // GB would overflow an int.
            at = (int)Math.Min(data.Length, start + (long)size + (size & 1));
        }
        if (channels == 0 || sampleRate == 0) throw new InvalidDataException("it has no valid 'fmt ' chunk (channels and sample rate must be positive)");
        if (!found) throw new InvalidDataException("it has no 'data' chunk");
        // Width is the bytes per sample. An extensible chunk too short to hold a sub-format keeps
        // its format number and is rejected here.
        var width = format switch
        {
            FormatPcm when bits is 8 or 16 or 24 or 32 => bits / 8,
            FormatFloat when bits is 32 or 64 => bits / 8,
            _ => throw new InvalidDataException("its samples are format " + format + " with " + bits + " bits; only integer PCM (8, 16, 24, 32 bits) and floats (32, 64 bits) are read"),
        };
        // Drops a partial last frame: 16-bit stereo uses 4 bytes a frame, so 10 bytes give 2
        // frames and 4 samples.
        var frames = body.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = Sample(body.Slice(i * width, width), format, bits);
        return new AudioSamples(name, AudioDecoder.KeepTwoChannels(samples, frames, channels), Math.Min(channels, 2), sampleRate);
    }

    private static float Sample(ReadOnlySpan<byte> b, int format, int bits)
    {
        // Float samples keep their stored level, even beyond -1..1.
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        // Each integer is divided by half its range, giving -1 up to just under 1. 8-bit samples
        // are unsigned with silence at 128, so 0 becomes -1 and 255 about 0.992. The 24-bit case
        // shifts left then right by 8 to copy the sign bit into the top byte: FF FF FF becomes -1,
        // not 16777215.
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }
}

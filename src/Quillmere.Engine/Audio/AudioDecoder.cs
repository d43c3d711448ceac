namespace Quillmere.Engine;

/// <summary>Decodes a clip's file bytes (WAV, Ogg Vorbis, MP3) into <see cref="AudioSamples"/>.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes the whole file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a file of that format, or a kind of it this decoder does not read.</exception>
    public static AudioSamples Decode(string name, AudioFormat format, ReadOnlyMemory<byte> data)
    {
        try
        {
            return format switch
            {
                AudioFormat.Wav => WavDecoder.Decode(name, data.Span),
                AudioFormat.Ogg => StreamDecoders.DecodeOgg(name, data),
                AudioFormat.Mp3 => StreamDecoders.DecodeMp3(name, data),
                _ => throw new InvalidDataException("unknown audio format " + format),
            };
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The stream decoders throw what their parsers hit; a caller only needs to know the clip is unusable.
            throw new InvalidDataException(e.Message, e);
        }
    }

    // Wider files keep their first two channels: the mixer's output is stereo.
    internal static float[] KeepTwoChannels(float[] data, int frames, int channels)
    {
        if (channels <= 2) return data;
        var kept = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            kept[2 * f] = data[f * channels];
            kept[2 * f + 1] = data[f * channels + 1];
        }
        return kept;
    }
}

/*
 * Decodes compressed audio held in memory into AudioSamples. DecodeOgg and DecodeMp3 each open a
 * library reader over a copy of the bytes, reject a stream without usable channels or rate, and
 * hand Collect a read callback that it drains to the end.
 */
using NLayer;
using NVorbis;

namespace Quillmere.Engine;

// Ogg Vorbis through NVorbis and MPEG audio through NLayer: both read float frames from a stream.
internal static class StreamDecoders
{
    public static AudioSamples DecodeOgg(string name, ReadOnlyMemory<byte> data)
    {
        using var reader = new VorbisReader(new MemoryStream(data.ToArray(), writable: false), closeOnDispose: true);
        if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("it has no Vorbis audio stream");
        return Collect(name, reader.Channels, reader.SampleRate, (buffer, count) => reader.ReadSamples(buffer, 0, count));
    }

    public static AudioSamples DecodeMp3(string name, ReadOnlyMemory<byte> data)
    {
        using var file = new MpegFile(new MemoryStream(data.ToArray(), writable: false));
        if (file.Channels <= 0 || file.SampleRate <= 0) throw new InvalidDataException("it has no MPEG audio frames");
        var samples = Collect(name, file.Channels, file.SampleRate, (buffer, count) => file.ReadSamples(buffer, 0, count));
        // A readable header does not guarantee audio, so a result with no frames is refused too.
        if (samples.FrameCount == 0) throw new InvalidDataException("it has no MPEG audio frames");
        return samples;
    }

    private static AudioSamples Collect(string name, int channels, int sampleRate, Func<float[], int, int> read)
    {
        var all = new List<float>();
        var buffer = new float[4096 * channels];
        // The callback returns how many floats it wrote, not frames; zero ends the loop.
        int got;
        while ((got = read(buffer, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, got));
        // Rounds down to whole frames: 7 floats in stereo give 3 frames, and the seventh is
        // dropped.
        var frames = all.Count / channels;
        var data = all.GetRange(0, frames * channels).ToArray();
        return new AudioSamples(name, AudioDecoder.KeepTwoChannels(data, frames, channels), Math.Min(channels, 2), sampleRate);
    }
}

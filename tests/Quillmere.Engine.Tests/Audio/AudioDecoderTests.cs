/*
 * Checks that AudioClip.TryDecode turns WAV, Ogg Vorbis and MP3 bytes into float samples with the
 * right channels, rate and level. WAV input is generated in each test, while the other formats
 * come from fixture files copied next to the test assembly. Failures must return false with a
 * reason in DecodeError, and both results and failures are kept by the clip for later calls.
 */
namespace Quillmere.Engine.Tests.Audio;

/// <summary>Clips decode once into float samples: WAV of every sample kind, Ogg Vorbis and MP3 files made with sox and lame.</summary>
public sealed class AudioDecoderTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", name);

    /// <summary>
    /// Each row gives bits per sample, whether samples are floats, and channels. 32 bits appears
    /// twice because it can be integer or float.
    /// </summary>
    public static TheoryData<int, bool, int> WavKinds => new()
    {
        { 8, false, 1 }, { 16, false, 1 }, { 24, false, 2 }, { 32, false, 2 }, { 32, true, 1 },
    };

    [Theory]
    [MemberData(nameof(WavKinds))]
    public void Wav_samples_of_each_width_decode_to_their_level(int bits, bool floats, int channels)
    {
        var clip = AudioClip.FromBytes("sound/square.wav", TestWaves.Wav(TestWaves.Square(0.1, 8000, channels, 0.5f), channels, 8000, bits, floats));
        Assert.True(clip.TryDecode(out var samples));
        // 0.1 seconds at 8000 frames per second is 800 frames, whatever the channel count.
        Assert.Equal((channels, 8000, 800), (samples!.Channels, samples.SampleRate, samples.FrameCount));
        // One 8-bit step is 1/128, about 0.008, so that width needs a wider tolerance. A 16-bit
        // step is about 0.00003.
        var tolerance = bits == 8 ? 0.01f : 0.0001f;
        Assert.All(samples.Data, s => Assert.InRange(Math.Abs(s), 0.5f - tolerance, 0.5f + tolerance));
        // The Samples property must hand out the object already decoded, not decode again.
        Assert.Same(samples, clip.Samples);
    }

    [Theory]
    [InlineData("tone.ogg", 1, 22050, 0.25)]
    [InlineData("tone.mp3", 2, 24000, 0.25)]
    public void Ogg_and_mp3_files_decode_to_their_channels_rate_and_a_tone_at_half_level(string file, int channels, int rate, double seconds)
    {
        var clip = AudioClip.FromBytes("sound/" + file, File.ReadAllBytes(Fixture(file)));
        Assert.True(clip.TryDecode(out var samples));
        Assert.Equal((channels, rate), (samples!.Channels, samples.SampleRate));
        // The clip itself must report the same format as its decoded samples.
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        // MP3 encoders pad the start and the end with a few frames of silence.
        Assert.InRange(samples.LengthSeconds, seconds - 0.01, seconds + 0.1);
        Assert.InRange(samples.Data.Max(), 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("broken.ogg")]
    [InlineData("broken.mp3")]
    public void A_file_that_does_not_decode_says_why_and_is_read_once(string file)
    {
        var clip = AudioClip.FromBytes("sound/" + file, File.ReadAllBytes(Fixture(file)));
        Assert.False(clip.TryDecode(out var samples));
        Assert.Null(samples);
        Assert.False(string.IsNullOrEmpty(clip.DecodeError));
        var first = clip.DecodeError;
        Assert.False(clip.TryDecode(out _));
        // The same string instance shows that the second call returned the stored failure.
        Assert.Same(first, clip.DecodeError);
    }

    [Fact]
    public void Wav_with_an_unknown_sample_kind_does_not_decode()
    {
        var bytes = TestWaves.Wav(TestWaves.Square(0.01, 8000, 1, 0.5f), 1, 8000);
        // Byte 20 is the low byte of the format tag in the WAV header, where 1 means PCM. Only
        // this byte changes, so the refusal is due to the tag.
        bytes[20] = 2; // ADPCM
        var clip = AudioClip.FromBytes("sound/adpcm.wav", bytes);
        Assert.False(clip.TryDecode(out _));
        Assert.Contains("only integer PCM", clip.DecodeError);
    }
}

namespace Quillmere.Engine;

/// <summary>
/// A clip decoded once into 32-bit float samples, interleaved, one or two channels (wider files keep their first
/// two), at the file's own sample rate. Both audio backends mix from these; nothing changes them after decoding.
/// </summary>
public sealed class AudioSamples
{
    /// <summary>Wraps decoded samples; <paramref name="data"/> holds whole frames of <paramref name="channels"/> samples.</summary>
    public AudioSamples(string name, float[] data, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "AUDIO: samples have 1 or 2 channels, not " + channels);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "AUDIO: sample rate " + sampleRate + " is not positive");
        Name = name;
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = data.Length / channels;
    }

    /// <summary>The clip's asset path, for logs and what the headless mixer reports.</summary>
    public string Name { get; }

    /// <summary>Interleaved samples, nominally in -1..1.</summary>
    public float[] Data { get; }

    /// <summary>1 (mono) or 2 (left, right).</summary>
    public int Channels { get; }

    /// <summary>Frames a second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => FrameCount / (double)SampleRate;
}

namespace Quillmere.Engine;

/// <summary>
/// A sound clip loaded as its encoded bytes. For WAV the header gives the channels, sample rate and length; for the
/// other formats they stay unknown (0 and null) until a player decodes them.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string assetPath, AudioFormat format, byte[] data, int channels, int sampleRate, double? lengthSeconds)
    {
        AssetPath = assetPath;
        Name = AssetNames.Stem(assetPath);
        Format = format;
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        LengthSeconds = lengthSeconds;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The original-case asset path.</summary>
    public string AssetPath { get; }

    /// <summary>The encoding.</summary>
    public AudioFormat Format { get; }

    /// <summary>The encoded file bytes, unchanged.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>Channel count; 0 when unknown.</summary>
    public int Channels { get; }

    /// <summary>Samples a second; 0 when unknown.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds; null when unknown.</summary>
    public double? LengthSeconds { get; }

    /// <summary>The format of a file name's extension (wav, ogg, mp3, any case); null for others.</summary>
    public static AudioFormat? FormatOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        ".mp3" => AudioFormat.Mp3,
        _ => null,
    };

    /// <summary>Makes a clip from a file's bytes; the path's extension gives the format.</summary>
    /// <exception cref="InvalidDataException">The extension is not an audio one, or a WAV header is broken.</exception>
    public static AudioClip FromBytes(string assetPath, byte[] data)
    {
        var format = FormatOf(assetPath)
            ?? throw new InvalidDataException("'" + assetPath + "' has no audio extension (.wav, .ogg or .mp3)");
        if (format != AudioFormat.Wav) return new AudioClip(assetPath, format, data, 0, 0, null);
        var header = WavHeader.Read(data);
        return new AudioClip(assetPath, format, data, header.Channels, header.SampleRate, header.LengthSeconds);
    }
}

namespace Quillmere.Engine;

/// <summary>
/// A sound clip loaded as its encoded bytes. For WAV the header gives the channels, sample rate and length; for the
/// other formats they stay unknown (0 and null) until the clip is decoded, once, on its first play or
/// <see cref="TryDecode"/>. Frame thread only.
/// </summary>
public sealed class AudioClip
{
    private readonly int _headerChannels;
    private readonly int _headerSampleRate;
    private readonly double? _headerLength;
    private AudioSamples? _samples;
    private string? _decodeError;

    internal AudioClip(string assetPath, AudioFormat format, byte[] data, int channels, int sampleRate, double? lengthSeconds)
    {
        AssetPath = assetPath;
        Name = AssetNames.Stem(assetPath);
        Format = format;
        Data = data;
        _headerChannels = channels;
        _headerSampleRate = sampleRate;
        _headerLength = lengthSeconds;
    }

    /// <summary>Makes a clip of samples decoded already (or made in code), as WAV.</summary>
    public AudioClip(string assetPath, AudioSamples samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        AssetPath = assetPath;
        Name = AssetNames.Stem(assetPath);
        Format = AudioFormat.Wav;
        Data = ReadOnlyMemory<byte>.Empty;
        _samples = samples;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The original-case asset path.</summary>
    public string AssetPath { get; }

    /// <summary>The encoding.</summary>
    public AudioFormat Format { get; }

    /// <summary>The encoded file bytes, unchanged.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>Channel count of the file; 0 when unknown.</summary>
    public int Channels => _samples == null ? _headerChannels : Math.Max(_headerChannels, _samples.Channels);

    /// <summary>Samples a second; 0 when unknown.</summary>
    public int SampleRate => _samples?.SampleRate ?? _headerSampleRate;

    /// <summary>Length in seconds; null when unknown.</summary>
    public double? LengthSeconds => _samples?.LengthSeconds ?? _headerLength;

    /// <summary>The decoded samples once <see cref="TryDecode"/> succeeded; null before and after a failure.</summary>
    public AudioSamples? Samples => _samples;

    /// <summary>Why the clip did not decode; null unless a decode failed.</summary>
    public string? DecodeError => _decodeError;

    /// <summary>
    /// Decodes the clip on the first call and keeps the samples; a failure is kept too, so a broken clip is read once.
    /// Returns false (with <see cref="DecodeError"/> set) when the bytes do not decode.
    /// </summary>
    public bool TryDecode(out AudioSamples? samples)
    {
        if (_samples == null && _decodeError == null)
        {
            try { _samples = AudioDecoder.Decode(AssetPath, Format, Data); }
            catch (InvalidDataException e) { _decodeError = e.Message; }
        }
        samples = _samples;
        return samples != null;
    }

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

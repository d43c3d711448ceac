namespace Quillmere.Engine;

/// <summary>
/// The headless sound output: mixes as much as the frames' own time covers and keeps what it mixed, so a test can
/// read what was heard (levels at a time) and what was started (clip, time, gains). Keeps at most
/// <see cref="RecordSeconds"/> of output and the first <see cref="MaxPlayed"/> voices started; mixing goes on beyond
/// that without keeping it, so a long run does not grow.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    /// <summary>Voices started that are kept in <see cref="Played"/> (since the device opened or the last <see cref="ClearRecord"/>).</summary>
    public const int MaxPlayed = 4096;

    private readonly List<PlayedSound> _played = [];
    private AudioMixer? _mixer;
    private float[] _heard = [];
    private int _heardFloats;
    private long _heardFirstFrame;
    private float[] _scratch = new float[2048];
    private double _seconds;

    /// <summary>A headless output that keeps the first <paramref name="recordSeconds"/> of what it mixes (0 keeps nothing).</summary>
    public HeadlessAudioDevice(double recordSeconds = 60)
    {
        if (recordSeconds < 0) throw new ArgumentOutOfRangeException(nameof(recordSeconds), "AUDIO: record length " + recordSeconds + " s is negative");
        RecordSeconds = recordSeconds;
    }

    /// <summary>How much output is kept, in seconds.</summary>
    public double RecordSeconds { get; }

    /// <summary>The mixer it renders, once opened.</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>Every voice started since the device opened, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Seconds of output kept.</summary>
    public double HeardSeconds => _mixer == null ? 0 : _heardFloats / 2 / (double)_mixer.SampleRate;

    /// <summary>Mixer time in seconds where the kept output starts: when the device opened, or the last <see cref="ClearRecord"/>.</summary>
    public double HeardFromSeconds => _mixer == null ? 0 : _heardFirstFrame / (double)_mixer.SampleRate;

    /// <summary>The kept output, interleaved stereo from <see cref="HeardFromSeconds"/>.</summary>
    public ReadOnlySpan<float> Heard => _heard.AsSpan(0, _heardFloats);

    /// <inheritdoc/>
    public void Open(AudioMixer mixer, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_mixer != null) throw new InvalidOperationException("AUDIO: the headless output is open already; open it once");
        _mixer = mixer;
        _seconds = mixer.SecondsMixed;
        _heardFirstFrame = mixer.FramesMixed;
        mixer.VoiceStarted += Started;
    }

    /// <inheritdoc/>
    public void Render(double frameSeconds)
    {
        if (_mixer == null || !(frameSeconds > 0)) return;
        _seconds += frameSeconds;
        var due = (long)Math.Round(_seconds * _mixer.SampleRate) - _mixer.FramesMixed;
        while (due > 0)
        {
            var frames = (int)Math.Min(due, _scratch.Length / 2);
            var block = _scratch.AsSpan(0, frames * 2);
            _mixer.Mix(block);
            Keep(block);
            due -= frames;
        }
    }

    /// <summary>The largest absolute sample of either side heard between two mixer times in seconds.</summary>
    public float Peak(double fromSeconds, double toSeconds)
    {
        var peak = 0f;
        foreach (var x in Window(fromSeconds, toSeconds)) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    /// <summary>The root mean square of both sides heard between two mixer times in seconds; 0 for an empty span.</summary>
    public float Rms(double fromSeconds, double toSeconds)
    {
        var span = Window(fromSeconds, toSeconds);
        if (span.IsEmpty) return 0f;
        double sum = 0;
        foreach (var x in span) sum += x * (double)x;
        return (float)Math.Sqrt(sum / span.Length);
    }

    /// <summary>Forgets what was heard and played (the mixer goes on); for a test that looks at one stretch.</summary>
    public void ClearRecord()
    {
        _heardFloats = 0;
        _heardFirstFrame = _mixer?.FramesMixed ?? 0;
        _played.Clear();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_mixer != null) _mixer.VoiceStarted -= Started;
    }

    private void Started(PlayedSound sound)
    {
        if (_played.Count < MaxPlayed) _played.Add(sound);
    }

    private ReadOnlySpan<float> Window(double fromSeconds, double toSeconds)
    {
        if (_mixer == null) return [];
        var rate = _mixer.SampleRate;
        long From(double s) => Math.Clamp((long)Math.Round(s * rate) - _heardFirstFrame, 0, _heardFloats / 2);
        var a = From(fromSeconds);
        var b = From(toSeconds);
        return b <= a ? [] : _heard.AsSpan((int)(2 * a), (int)(2 * (b - a)));
    }

    private void Keep(ReadOnlySpan<float> block)
    {
        var limit = (long)(RecordSeconds * _mixer!.SampleRate) * 2;
        var take = (int)Math.Min(block.Length, limit - _heardFloats);
        if (take <= 0) return;
        if (_heardFloats + take > _heard.Length) Array.Resize(ref _heard, (int)Math.Min(limit, Math.Max(_heard.Length * 2L, _heardFloats + take)));
        block[..take].CopyTo(_heard.AsSpan(_heardFloats));
        _heardFloats += take;
    }
}

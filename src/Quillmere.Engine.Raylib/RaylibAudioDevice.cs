using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The desktop sound output on Raylib's audio (miniaudio): one float stereo stream that the frame thread refills from
/// the engine's mixer whenever miniaudio has played a buffer. miniaudio's thread only reads the stream's buffers,
/// which Raylib guards with its own lock, so the mixer stays on the frame thread. Without a sound device it says so
/// once and renders into a headless mixer instead, so the game runs on unchanged.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    // Two of these are queued: 2048 frames at 44.1 kHz last 46 ms, longer than a 60 Hz frame.
    internal const int BufferFrames = 2048;

    private readonly double _fallbackRecordSeconds;
    private AudioMixer? _mixer;
    private AudioStream _stream;
    private bool _deviceOpen;
    private float[] _block = [];

    /// <summary>A Raylib output; <paramref name="fallbackRecordSeconds"/> is what the headless stand-in keeps when there is no device.</summary>
    public RaylibAudioDevice(double fallbackRecordSeconds = 0) => _fallbackRecordSeconds = fallbackRecordSeconds;

    /// <summary>The headless mixer in use when no sound device opened; null while Raylib plays.</summary>
    public HeadlessAudioDevice? Fallback { get; private set; }

    /// <summary>True while Raylib's device plays the stream.</summary>
    public bool IsDeviceOpen => _deviceOpen;

    /// <inheritdoc/>
    public void Open(AudioMixer mixer, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_mixer != null) throw new InvalidOperationException("AUDIO: the Raylib output is open already; open it once");
        _mixer = mixer;
        // Raylib would print its own warning too; ours below is the one line a missing device gets.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaProbeErrors.Silence();
        Raylib_cs.Raylib.InitAudioDevice();
        AlsaProbeErrors.Restore();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
            if (Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                _block = new float[BufferFrames * 2];
                Raylib_cs.Raylib.PlayAudioStream(_stream);
                _deviceOpen = true;
                return;
            }
            Raylib_cs.Raylib.CloseAudioDevice();
        }
        log.Warning("AUDIO: no sound device could be opened (none on this machine, or the sound server is down); sounds are mixed silently by the headless mixer");
        Fallback = new HeadlessAudioDevice(_fallbackRecordSeconds);
        Fallback.Open(mixer, log);
    }

    /// <inheritdoc/>
    public unsafe void Render(double frameSeconds)
    {
        if (Fallback != null)
        {
            Fallback.Render(frameSeconds);
            return;
        }
        if (!_deviceOpen) return;
        // At most both queued buffers per frame; after a stall the sounds go on where they were (miniaudio played silence meanwhile).
        for (var i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer!.Mix(_block);
            fixed (float* data = _block) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Fallback?.Dispose();
        if (!_deviceOpen) return;
        _deviceOpen = false;
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}

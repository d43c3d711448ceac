using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The engine's sound: the mixer, the backend's output, the listener and the live audio sources. Once a frame, after
/// the late updates, it moves the listener to the main camera, sets every source's gains and lets the output mix.
/// Frame thread only; so is the mixer, in both backends.
/// </summary>
public sealed class EngineAudio : IDisposable
{
    /// <summary>The tag that makes a camera the listener; without one, the first camera in drawing order listens.</summary>
    public const string ListenerTag = "MainCamera";

    private readonly IAudioDevice _device;
    private readonly EngineLog _log;
    private readonly FrameDrawing _drawing;
    private readonly List<AudioSource> _sources = [];
    private readonly List<SceneCamera> _cameras = [];
    private bool _opened;

    internal EngineAudio(IAudioDevice device, EngineLog log, FrameDrawing drawing)
    {
        _device = device;
        _log = log;
        _drawing = drawing;
    }

    /// <summary>The mixer every source plays through.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>The backend's sound output.</summary>
    public IAudioDevice Device => _device;

    /// <summary>Where the listener was at the last frame's audio step: the main camera's world position, or the origin without a camera.</summary>
    public Vector3 ListenerPosition { get; private set; }

    /// <summary>The gain, 0..1, of a sound at a world position with a spatial blend (0 flat, 1 fully positional), against the listener.</summary>
    public float GainAt(Vector3 position, float spatialBlend) =>
        spatialBlend <= 0f ? 1f : AudioDistance.Gain(Vector3.Distance(position, ListenerPosition), spatialBlend);

    /// <summary>The clip's samples, decoded on first use; null, with one error in the log per clip, when it does not decode.</summary>
    public AudioSamples? SamplesOf(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples is { } ready) return ready;
        if (clip.DecodeError != null) return null;
        if (clip.TryDecode(out var samples)) return samples;
        _log.Error("AUDIO: clip '" + clip.AssetPath + "' does not decode: " + clip.DecodeError + "; it stays silent (check the file, or convert it to WAV, Ogg Vorbis or MP3)");
        return null;
    }

    internal void Open()
    {
        if (_opened) return;
        _opened = true;
        _device.Open(Mixer, _log);
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);

    internal void Step(double frameSeconds)
    {
        ListenerPosition = FindListener()?.Transform.Position ?? Vector3.Zero;
        for (var i = 0; i < _sources.Count; i++) _sources[i].UpdateVoices();
        _device.Render(frameSeconds);
    }

    /// <summary>Stops every sound and closes the output.</summary>
    public void Dispose()
    {
        Mixer.StopAll();
        _device.Dispose();
    }

    private SceneCamera? FindListener()
    {
        if (_drawing.CameraCount == 0) return null;
        _drawing.GetCameras(_cameras);
        SceneCamera? first = null;
        foreach (var camera in _cameras)
        {
            if (!camera.IsAlive || !camera.Owner.ActiveInHierarchy) continue;
            if (camera.Owner.Tag == ListenerTag) return camera;
            first ??= camera;
        }
        return first;
    }
}

namespace Quillmere.Engine;

/// <summary>
/// The sound output of a backend: it takes mixed frames from the engine's mixer as it needs them.
/// Called on the frame thread only; the mixer never runs on another thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Opens the output for a mixer; a backend without a sound device says so once in the log and keeps going silently.</summary>
    void Open(AudioMixer mixer, EngineLog log);

    /// <summary>Once a frame, after the frame's sounds were started: mixes what the output consumed over the frame of the given length in seconds.</summary>
    void Render(double frameSeconds);
}

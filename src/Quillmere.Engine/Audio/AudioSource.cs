namespace Quillmere.Engine;

/// <summary>
/// Plays clips from a scene object: one clip of its own (<see cref="Play"/>, looping or once) and any number of
/// one-shots over it. A spatial blend above 0 makes its sounds quieter with the distance from the listener.
/// Destroying the source stops its sounds. Frame thread only.
/// </summary>
public sealed class AudioSource : SceneComponent
{
    private readonly List<OneShot> _oneShots = [];
    private AudioVoiceId _voice;
    private bool _loop;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Gain of everything the source plays, 0..1.</summary>
    public float Volume { get; set { field = Math.Clamp(value, 0f, 1f); UpdateVoices(); } } = 1f;

    /// <summary>True to play the clip over and over; takes effect on a playing clip too.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (IsCreated) Engine.Audio.Mixer.SetLoop(_voice, value);
        }
    }

    /// <summary>0 plays at the same gain anywhere; 1 attenuates fully with the distance to the listener.</summary>
    public float SpatialBlend { get; set => field = Math.Clamp(value, 0f, 1f); }

    /// <summary>True while the source's own clip plays (one-shots do not count).</summary>
    public bool IsPlaying => IsCreated && Engine.Audio.Mixer.IsPlaying(_voice);

    /// <summary>Seconds into the playing clip; 0 when it does not play.</summary>
    public double Time => IsCreated ? Engine.Audio.Mixer.PositionSeconds(_voice) : 0;

    /// <summary>Plays the clip from its start, replacing what the source played before; nothing without a clip or when it does not decode.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsAlive || Engine.Audio.SamplesOf(Clip) is not { } samples) return;
        var gain = CurrentGain(1f);
        _voice = Engine.Audio.Mixer.Start(samples, gain, gain, _loop);
    }

    /// <summary>Stops the source's own clip; one-shots play to their end.</summary>
    public void Stop()
    {
        if (!IsCreated) return;
        Engine.Audio.Mixer.Stop(_voice);
        _voice = AudioVoiceId.None;
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAlive || Engine.Audio.SamplesOf(clip) is not { } samples) return;
        var scale = Math.Max(0f, volumeScale);
        var gain = CurrentGain(scale);
        _oneShots.Add(new OneShot(Engine.Audio.Mixer.Start(samples, gain, gain, loop: false), scale));
    }

    /// <inheritdoc/>
    protected override void OnCreated() => Engine.Audio.Add(this);

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        var mixer = Engine.Audio.Mixer;
        mixer.Stop(_voice);
        foreach (var shot in _oneShots) mixer.Stop(shot.Voice);
        _oneShots.Clear();
        Engine.Audio.Remove(this);
    }

    // Once a frame from the engine's audio step: gains follow the volume and the listener; ended one-shots go.
    internal void UpdateVoices()
    {
        if (!IsCreated) return;
        var mixer = Engine.Audio.Mixer;
        var gain = CurrentGain(1f);
        mixer.SetGains(_voice, gain, gain);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (!mixer.IsPlaying(shot.Voice)) _oneShots.RemoveAt(i);
            else mixer.SetGains(shot.Voice, gain * shot.Scale, gain * shot.Scale);
        }
    }

    private float CurrentGain(float scale) => Volume * scale * Engine.Audio.GainAt(Transform.Position, SpatialBlend);

    private readonly record struct OneShot(AudioVoiceId Voice, float Scale);
}

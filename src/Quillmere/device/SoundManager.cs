using System.Collections;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Background music on the manager host object's audio source and one-shot effects, with two switches that persist
/// in the settings store: "Tessavine_BackSound" and "Tessavine_SoundEffect" (1 on, 0 off, absent counts as on).
/// Frame thread only.
/// </summary>
public class SoundManager : Manager
{
    /// <summary>The settings key of the music switch.</summary>
    public const string BackSoundKey = "Tessavine_BackSound";

    /// <summary>The settings key of the effects switch.</summary>
    public const string SoundEffectKey = "Tessavine_SoundEffect";

    /// <summary>The name of the short-lived object that plays an effect at a position.</summary>
    public const string OneShotObjectName = "One shot audio";

    private AudioSource? audio;
    private readonly Dictionary<string, AudioClip> sounds = [];
    private string? lastBackPath;

    /// <summary>The background source: the host object's audio source, added on first use when the boot scene gave it none.</summary>
    public AudioSource Source => audio != null && audio.IsAlive ? audio : audio = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();

    /// <summary>The name of the last requested background track; null before the first.</summary>
    public string? LastBackPath => lastBackPath;

    /// <inheritdoc/>
    protected override void OnStart() => audio = Owner.GetComponent<AudioSource>();

    /// <summary>The clip of that name, loaded once through the named asset lookup; null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (sounds.TryGetValue(path, out var cached)) return cached;
        var clip = HalvornUtils.getAudioClipByName(path);
        if (clip != null) sounds[path] = clip;
        return clip;
    }

    /// <summary>Sets the background source's volume, 0..1.</summary>
    public void SetVolume(float volume) => Source.Volume = volume;

    /// <summary>True unless music was switched off.</summary>
    public bool CanPlayBackSound() => Engine.Settings.GetInt(BackSoundKey, 1) == 1;

    /// <summary>Switches music on (playing the last requested track again when it was off) or off (stopping it); the switch persists.</summary>
    public void SetCanPlayBackSound(bool play)
    {
        var wasOn = CanPlayBackSound();
        if (play)
        {
            Engine.Settings.SetInt(BackSoundKey, 1);
            if (!wasOn && lastBackPath != null) PlayBacksound(lastBackPath);
        }
        else
        {
            Engine.Settings.SetInt(BackSoundKey, 0);
            Source.Stop();
        }
    }

    /// <summary>Plays a track in a loop from its start when music is on; with music off, stops the source and remembers the name.</summary>
    public void PlayBacksound(string name)
    {
        lastBackPath = name;
        var source = Source;
        if (CanPlayBackSound())
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            if (source.Clip == null) LogMissing(name);
            source.Play();
        }
        else
        {
            source.Stop();
            source.Clip = null;
        }
    }

    /// <summary>True unless effects were switched off.</summary>
    public bool CanPlaySoundEffect() => Engine.Settings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Switches effects on or off; the switch persists.</summary>
    public void SetCanPlayEffect(bool play) => Engine.Settings.SetInt(SoundEffectKey, play ? 1 : 0);

    /// <summary>Plays an effect once over the music at a volume scale, when effects are on.</summary>
    public void PlayEffect(string name, float volumeScale)
    {
        if (!CanPlaySoundEffect()) return;
        var clip = LoadAudioClip(name);
        if (clip == null)
        {
            LogMissing(name);
            return;
        }
        Source.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Plays an effect once at a world position, quieter the farther it is from the listener, when effects are on.</summary>
    public void PlayEffect(string name, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        var clip = LoadAudioClip(name);
        if (clip == null)
        {
            LogMissing(name);
            return;
        }
        Play(clip, position);
    }

    /// <summary>Plays a clip once at a world position on an object of its own, which goes when the clip has played; when effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        if (clip == null)
        {
            Engine.Log.Warning("SOUND: Play was given no clip (nil); nothing plays");
            return;
        }
        var holder = Scene.CreateObject(OneShotObjectName);
        holder.Transform.Position = position;
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = 1f;
        source.Play();
        var length = (float)(clip.LengthSeconds ?? 0) * Engine.Time.TimeScale;
        StartRoutine(DestroyAfter(holder, Math.Max(0.01f, length)));
    }

    private IEnumerator DestroyAfter(SceneObject holder, float seconds)
    {
        yield return new WaitSeconds(seconds);
        Scene.Destroy(holder);
    }

    private void LogMissing(string name) => Engine.Log.Warning("play sound " + name + " null ");
}

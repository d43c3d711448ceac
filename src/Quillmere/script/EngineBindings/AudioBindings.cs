using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of sound clips and audio sources, under Engine.</summary>
internal static class AudioBindings
{
    public static readonly LuaClass<AudioClip> Clip = LuaClass.For<AudioClip>("Engine.AudioClip", "A decoded sound (WAV, Ogg Vorbis or MP3).")
        .Property("name", static c => c.Name)
        .Property("length", static c => c.LengthSeconds ?? 0)
        .Property("channels", static c => c.Channels)
        .Property("frequency", static c => c.SampleRate);

    public static readonly LuaClass<AudioSource> Source = LuaClass.For<AudioSource>("Engine.AudioSource", "A component that plays clips, looped or once, flat or at its position.")
        .Property("clip", static s => s.Clip, static (s, v) => s.Clip = v)
        .Property("volume", static s => s.Volume, static (s, v) => s.Volume = v)
        .Property("loop", static s => s.Loop, static (s, v) => s.Loop = v)
        .Property("spatialBlend", static s => s.SpatialBlend, static (s, v) => s.SpatialBlend = v)
        .Property("isPlaying", static s => s.IsPlaying)
        .Property("time", static s => s.Time)
        .Method("Play", static (AudioSource s) => s.Play())
        .Method("Stop", static (AudioSource s) => s.Stop())
        .Method("PlayOneShot", static (AudioSource s, AudioClip clip) => s.PlayOneShot(clip))
        .Method("PlayOneShot", static (AudioSource s, AudioClip clip, float volumeScale) => s.PlayOneShot(clip, volumeScale));
}

/*
 * Describes sound clips and the sources that play them to scripts. A clip is read-only here, while
 * a source takes a clip and playback settings and is then controlled through its methods. A source
 * has two kinds of playback: its own clip, started by Play, and one-shots layered over it, which
 * Stop, isPlaying and time leave out.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of sound clips and audio sources, under Engine.</summary>
internal static class AudioBindings
{
    /// <summary>
    /// LengthSeconds is null while the length is unknown, and the getter turns that into 0. A
    /// script should therefore read 0 as not known yet, not as an empty clip.
    /// </summary>
    public static readonly LuaClass<AudioClip> Clip = LuaClass.For<AudioClip>("Engine.AudioClip", "A decoded sound (WAV, Ogg Vorbis or MP3).")
        .Property("name", static c => c.Name, doc: "The clip's name.")
        .Property("length", static c => c.LengthSeconds ?? 0, doc: "Length in seconds; 0 until it first plays for Ogg Vorbis and MP3.")
        .Property("channels", static c => c.Channels, doc: "Number of channels.")
        .Property("frequency", static c => c.SampleRate, doc: "Sample rate in samples per second.");

    /// <summary>
    /// The shorter PlayOneShot form leaves the scale to the engine's default. Gains multiply: a
    /// volume of 0.5 with a volumeScale of 0.5 plays at 0.25.
    /// </summary>
    public static readonly LuaClass<AudioSource> Source = LuaClass.For<AudioSource>("Engine.AudioSource", "A component that plays clips, looped or once, flat or at its position.")
        .Property("clip", static s => s.Clip, static (s, v) => s.Clip = v, doc: "The clip Play plays.")
        .Property("volume", static s => s.Volume, static (s, v) => s.Volume = v, doc: "Gain of everything the source plays, 0..1.")
        .Property("loop", static s => s.Loop, static (s, v) => s.Loop = v, doc: "True to play the clip over and over; takes effect on a playing clip too.")
        .Property("spatialBlend", static s => s.SpatialBlend, static (s, v) => s.SpatialBlend = v, doc: "0 plays at the same gain anywhere, 1 attenuates fully with the distance to the listener.")
        .Property("isPlaying", static s => s.IsPlaying, doc: "True while the source's own clip plays (one-shots do not count).")
        .Property("time", static s => s.Time, doc: "Seconds into the playing clip; 0 when it does not play.")
        .Method("Play", static (AudioSource s) => s.Play(), doc: "Plays the clip from its start, replacing what the source played before.")
        .Method("Stop", static (AudioSource s) => s.Stop(), doc: "Stops the source's own clip; one-shots play to their end.")
        .Method("PlayOneShot", static (AudioSource s, AudioClip clip) => s.PlayOneShot(clip), doc: "Plays a clip once over whatever plays, at the source's volume times volumeScale (1 by default).")
        .Method("PlayOneShot", static (AudioSource s, AudioClip clip, float volumeScale) => s.PlayOneShot(clip, volumeScale));
}

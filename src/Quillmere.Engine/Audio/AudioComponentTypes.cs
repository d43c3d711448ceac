namespace Quillmere.Engine;

/// <summary>Registers the audio components so scene documents may name them.</summary>
public static class AudioComponentTypes
{
    /// <summary>The audio source.</summary>
    public static void RegisterAll(ComponentTypes types) => types.Register<AudioSource>();
}

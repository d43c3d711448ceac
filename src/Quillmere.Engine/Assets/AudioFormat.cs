namespace Quillmere.Engine;

/// <summary>The encoding of an audio clip, from its file extension.</summary>
public enum AudioFormat
{
    /// <summary>RIFF WAVE.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,

    /// <summary>MPEG layer 3.</summary>
    Mp3,
}

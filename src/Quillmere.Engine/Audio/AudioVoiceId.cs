namespace Quillmere.Engine;

/// <summary>Names one playing voice of a mixer; stays harmless after the voice ended (its slot is reused under a new generation).</summary>
public readonly record struct AudioVoiceId(int Slot, int Generation)
{
    /// <summary>No voice.</summary>
    public static AudioVoiceId None => default;

    /// <summary>True when this names a voice that was started (it may have ended since).</summary>
    public bool IsSome => Generation != 0;
}

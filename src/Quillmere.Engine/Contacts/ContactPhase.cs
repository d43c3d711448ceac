namespace Quillmere.Engine;

/// <summary>Where a pair stands compared with the step before.</summary>
internal enum ContactPhase : byte
{
    Began,
    Continued,
    Ended,
}

namespace Quillmere.Engine;

/// <summary>One voice a mixer started: which clip, at what mixer time in seconds, at what gains, looping or not.</summary>
public readonly record struct PlayedSound(string ClipName, double AtSeconds, float LeftGain, float RightGain, bool Loop);

namespace Quillmere.Engine;

/// <summary>When a run of the frame loop stops by itself: after a number of frames, after seconds of frame time, or never.</summary>
public readonly record struct RunLimit(long? Frames = null, double? Seconds = null);

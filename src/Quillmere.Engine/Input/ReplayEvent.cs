namespace Quillmere.Engine;

/// <summary>One timed event of a replay: seconds from the replay's first frame, the line it came from, and the input.</summary>
public readonly record struct ReplayEvent(double Seconds, int Line, InjectedInput Input);

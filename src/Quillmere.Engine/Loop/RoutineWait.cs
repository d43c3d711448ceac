namespace Quillmere.Engine;

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait
{
    NextFrame,
    Seconds,
    FrameEnd,
    FixedStep,
    Async,
}

namespace Quillmere.Engine;

/// <summary>Yielded by a frame routine: resume at the end of this frame, after drawing.</summary>
public sealed class WaitFrameEnd
{
    /// <summary>The shared instance; the wait has no state.</summary>
    public static readonly WaitFrameEnd Instance = new();
}

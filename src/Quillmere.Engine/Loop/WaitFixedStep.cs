namespace Quillmere.Engine;

/// <summary>Yielded by a frame routine: resume after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    /// <summary>The shared instance; the wait has no state.</summary>
    public static readonly WaitFixedStep Instance = new();
}

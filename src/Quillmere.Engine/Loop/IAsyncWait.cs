namespace Quillmere.Engine;

/// <summary>An operation a frame routine can yield; the routine resumes in the first frame that sees it done.</summary>
public interface IAsyncWait
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}

namespace Quillmere.Engine;

/// <summary>
/// One echo probe to an IP address, started by <see cref="IPingService.Start"/>. A probe whose echo fails (no route,
/// refused, lost) never reports done, so callers give up after a time of their own. Read on the frame thread.
/// </summary>
public interface IPingProbe : IDisposable
{
    /// <summary>The address as given.</summary>
    string Address { get; }

    /// <summary>True once the echo came back.</summary>
    bool IsDone { get; }

    /// <summary>The round-trip time in milliseconds once done; -1 before.</summary>
    int Time { get; }
}

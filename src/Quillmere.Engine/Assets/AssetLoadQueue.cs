namespace Quillmere.Engine;

/// <summary>
/// Finishes asset requests on the frame thread: each completes at the first frame-routine step of a frame after
/// the one it was made in (before the routines resume, so a routine waiting on it resumes in that same frame),
/// in the order made. The engine owns one and steps it each frame.
/// </summary>
public sealed class AssetLoadQueue
{
    private readonly object _gate = new();
    private readonly FrameClock _clock;
    private readonly Queue<(long Frame, Action Complete)> _pending = new();

    /// <summary>A queue that reads frame numbers from a clock.</summary>
    public AssetLoadQueue(FrameClock clock) => _clock = clock;

    /// <summary>Requests not yet completed.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    internal void Enqueue(Action complete)
    {
        lock (_gate) _pending.Enqueue((_clock.FrameCount, complete));
    }

    /// <summary>Completes, in order, every request made in an earlier frame; requests made meanwhile wait for the next frame.</summary>
    public void Step()
    {
        var frame = _clock.FrameCount;
        while (true)
        {
            Action complete;
            lock (_gate)
            {
                if (_pending.Count == 0 || _pending.Peek().Frame >= frame) return;
                complete = _pending.Dequeue().Complete;
            }
            complete();
        }
    }
}

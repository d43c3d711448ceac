namespace Quillmere.Engine;

/// <summary>
/// An asset operation finishing in a later frame, on the frame thread. A frame routine may yield it to wait;
/// callbacks run in the order added when it completes (at once when added after).
/// </summary>
public abstract class AssetRequest<TResult> : IAsyncWait where TResult : class
{
    private readonly List<Action<TResult?>> _callbacks = [];
    private readonly EngineLog _log;

    private protected AssetRequest(EngineLog log) => _log = log;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the operation gave; null until done, and null when it failed (the reason is in the log).</summary>
    public TResult? Result { get; private set; }

    /// <summary>Adds a callback that receives the result when done; runs now when already done.</summary>
    public void AddCompletedCallback(Action<TResult?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone) Run(callback);
        else _callbacks.Add(callback);
    }

    internal void Complete(TResult? result)
    {
        Result = result;
        IsDone = true;
        foreach (var callback in _callbacks) Run(callback);
        _callbacks.Clear();
    }

    // A failing callback is the game's error: log it and let the others run.
    private void Run(Action<TResult?> callback)
    {
        try
        {
            callback(Result);
        }
        catch (Exception e)
        {
            _log.Exception(e);
        }
    }
}

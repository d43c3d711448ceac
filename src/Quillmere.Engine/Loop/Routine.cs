using System.Collections;

namespace Quillmere.Engine;

/// <summary>
/// A frame routine: an iterator the engine resumes once per frame, or when what it waits for has happened.
/// What it yields decides the wait: null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitFrameEnd"/>,
/// <see cref="WaitFixedStep"/>, an <see cref="IAsyncWait"/>, another <see cref="Routine"/> (until it ends) or an
/// iterator (run as a nested routine). A routine ends with its iterator, when stopped, or when its owner is
/// destroyed or deactivated.
/// </summary>
public sealed class Routine : IAsyncWait
{
    // Made on the first nested iterator: most routines never have one.
    private Stack<IEnumerator>? _nested;
    private IEnumerator _current;

    internal Routine(SceneComponent owner, IEnumerator body, bool unheld)
    {
        Owner = owner;
        _current = body;
        Unheld = unheld;
    }

    /// <summary>The component that owns the routine.</summary>
    public SceneComponent Owner { get; private set; }

    /// <summary>True once the routine ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWait Wait;
    internal long WaitFrame;
    internal double WaitUntil;
    internal IAsyncWait? WaitFor;

    // Started without a handle: nobody outside the engine holds it, so once ended it is reused for another start.
    internal readonly bool Unheld;

    // Place in the owner's list of unheld routines while running; -1 once out of it.
    internal int OwnerIndex = -1;

    // True while listed for the end of the frame or a fixed step: such a routine must not be reused yet.
    internal bool AwaitsPoint;

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (OwnerIndex >= 0) Owner.RemoveUnheldRoutine(this);
    }

    // For an unheld routine taken from the pool.
    internal void Reuse(SceneComponent owner, IEnumerator body)
    {
        Owner = owner;
        _current = body;
        IsDone = false;
        Wait = default;
        WaitFor = null;
    }

    // Drops what the ended routine still refers to, before it waits in the pool.
    internal void Clear()
    {
        _current = null!;
        _nested?.Clear();
        WaitFor = null;
    }

    /// <summary>Resumes the iterator until its next wait; false when the routine ended.</summary>
    internal bool Step(Scene scene)
    {
        while (!IsDone)
        {
            bool moved;
            try
            {
                moved = _current.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                scene.Engine.Log.Exception(e);
                return false;
            }

            if (!moved)
            {
                if (_nested is not { Count: > 0 }) { Stop(); return false; }
                _current = _nested.Pop();
                continue;
            }

            if (IsDone) return false;
            if (SetWait(scene, _current.Current)) return true;
        }
        return false;
    }

    // False when the yielded value asks to continue at once (a nested iterator was pushed).
    private bool SetWait(Scene scene, object? yielded)
    {
        var clock = scene.Engine.Time;
        WaitFor = null;
        switch (yielded)
        {
            case null:
                Wait = RoutineWait.NextFrame;
                WaitFrame = clock.FrameCount;
                return true;
            case WaitSeconds seconds:
                Wait = RoutineWait.Seconds;
                WaitUntil = clock.Time + seconds.Seconds;
                return true;
            case WaitFrameEnd:
                Wait = RoutineWait.FrameEnd;
                scene.WaitForPoint(this, RoutineWait.FrameEnd);
                return true;
            case WaitFixedStep:
                Wait = RoutineWait.FixedStep;
                scene.WaitForPoint(this, RoutineWait.FixedStep);
                return true;
            case IAsyncWait operation:
                Wait = RoutineWait.Async;
                WaitFor = operation;
                WaitFrame = clock.FrameCount;
                return true;
            case IEnumerator nested:
                (_nested ??= new()).Push(_current);
                _current = nested;
                return false;
            default:
                // Anything else waits one frame, so an unknown value never stalls the routine.
                Wait = RoutineWait.NextFrame;
                WaitFrame = clock.FrameCount;
                return true;
        }
    }
}

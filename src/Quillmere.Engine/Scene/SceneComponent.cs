using System.Collections;

namespace Quillmere.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, on the frame thread: <see cref="OnCreated"/> when it
/// is added to an active object (or when the object first becomes active), <see cref="OnStart"/> before its first
/// step or update, then every frame <see cref="OnFixedStep"/> (per 0.02 s of elapsed time), <see cref="OnUpdate"/>,
/// <see cref="OnLateUpdate"/> and <see cref="OnDebugDraw"/>, and <see cref="OnDestroyed"/> at the end of the frame in
/// which it was destroyed. An exception thrown by any of them is logged and the loop goes on.
/// </summary>
public abstract class SceneComponent
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to; set once it is added.</summary>
    public SceneObject Owner { get; private set; } = null!;

    /// <summary>The owner's transform.</summary>
    public SceneTransform Transform => Owner.Transform;

    /// <summary>The scene the owner lives in.</summary>
    public Scene Scene => Owner.Scene;

    /// <summary>The engine running the scene.</summary>
    public Engine Engine => Owner.Scene.Engine;

    /// <summary>Sends the message to the object this component is on.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Owner.SendMessage(methodName, value, options);

    /// <summary>A disabled component keeps its routines but gets no steps, updates or debug drawing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRunnable();
        }
    }

    /// <summary>True once the creation callback ran.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>True once the start callback ran.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>True once the component is marked for destruction.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True once the component was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while neither the component nor its object is destroyed or marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying && Owner != null && Owner.IsAlive;

    private List<Routine>? _routines;
    private int _routinesPruneAt = 8;
    // Unheld routines while they run; each knows its place, so one that ends leaves in constant time.
    private List<Routine>? _unheldRoutines;

    // Cached "created, started, enabled, active, not destroying" so the per-frame loops test one field.
    internal bool Runnable;

    // Which per-frame callbacks the concrete type overrides; the loops skip the others.
    internal ComponentPhases Phases;

    /// <summary>Starts a frame routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.StartRoutine(this, routine);

    /// <summary>
    /// As <see cref="StartRoutine"/>, for a routine nobody will wait for or stop alone (it still ends with the
    /// component and with <see cref="StopAllRoutines"/>): without a handle, its bookkeeping is reused once it ends.
    /// </summary>
    public void StartUnheldRoutine(IEnumerator routine) => Scene.StartUnheldRoutine(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => StopOwnRoutines();

    /// <summary>Called once when the component comes to life on an active object.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Called once before the first step or update.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called once per fixed step of elapsed time.</summary>
    protected virtual void OnFixedStep() { }

    /// <summary>Called once per frame.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Called once per frame after all updates and routines.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Called once per frame to draw immediate-mode labels.</summary>
    protected virtual void OnDebugDraw(DebugPass pass) { }

    /// <summary>Called once when the component goes away; only for components that were created.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnAppPause(bool paused) { }

    /// <summary>Called when the application gains (true) or loses (false) the focus.</summary>
    protected virtual void OnAppFocus(bool focused) { }

    // The engine calls the callbacks through these, so that subclasses in any assembly override them as protected.
    internal void CallCreated() => OnCreated();
    internal void CallStart() => OnStart();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDebugDraw(DebugPass pass) => OnDebugDraw(pass);
    internal void CallDestroyed() => OnDestroyed();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppFocus(bool focused) => OnAppFocus(focused);

    internal void AddRoutine(Routine routine)
    {
        _routines ??= [];
        // Forget ended routines now and then, so a component that starts many short ones does not keep them all; the
        // next sweep waits until the list has doubled, so a thousand running routines do not cost a sweep per start.
        if (_routines.Count >= _routinesPruneAt)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _routinesPruneAt = Math.Max(8, _routines.Count * 2);
        }
        _routines.Add(routine);
    }

    internal void AddUnheldRoutine(Routine routine)
    {
        _unheldRoutines ??= [];
        routine.OwnerIndex = _unheldRoutines.Count;
        _unheldRoutines.Add(routine);
    }

    internal void RemoveUnheldRoutine(Routine routine)
    {
        var list = _unheldRoutines!;
        var last = list[^1];
        list[routine.OwnerIndex] = last;
        last.OwnerIndex = routine.OwnerIndex;
        list.RemoveAt(list.Count - 1);
        routine.OwnerIndex = -1;
    }

    internal void StopOwnRoutines()
    {
        if (_unheldRoutines != null)
        {
            foreach (var routine in _unheldRoutines)
            {
                routine.OwnerIndex = -1;
                routine.Stop();
            }
            _unheldRoutines.Clear();
        }
        if (_routines == null) return;
        foreach (var routine in _routines) routine.Stop();
        _routines.Clear();
    }

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Phases = ComponentPhasesOf.Get(GetType());
    }

    internal void RefreshRunnable() =>
        Runnable = IsCreated && IsStarted && _enabled && !IsDestroying && !IsDestroyed && Owner.ActiveInHierarchy;
}

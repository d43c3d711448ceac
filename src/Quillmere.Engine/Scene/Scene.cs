using System.Collections;

namespace Quillmere.Engine;

/// <summary>
/// The scene: its root objects, every component and routine, and the lifecycle bookkeeping that the frame loop
/// drives. Frame thread only.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly HashSet<SceneObject> _keptAcrossLoads = [];
    private readonly List<SceneComponent> _all = [];
    private readonly ComponentList _fixed = new();
    private readonly ComponentList _update = new();
    private readonly ComponentList _late = new();
    private readonly ComponentList _debug = new();
    private List<SceneComponent> _pendingStart = [];
    private List<SceneComponent> _pendingStartSpare = [];
    private readonly List<Routine> _routines = [];
    // Routines waiting for the end of the frame or for a fixed step are also listed here, so those points of the
    // frame do not walk every routine.
    private List<Routine> _frameEndWaiters = [];
    private List<Routine> _fixedStepWaiters = [];
    private List<Routine> _waitersSpare = [];
    // Ended unheld routines, for reuse; more than this many at once are left to the collector.
    private const int MostIdleRoutines = 4096;
    private readonly Stack<Routine> _idleRoutines = new();
    private readonly List<SceneObject> _objectsToDestroy = [];
    private readonly List<SceneComponent> _componentsToDestroy = [];
    private bool _anyDestroyed;
    private int _nextId;

    internal Scene(Engine engine) => Engine = engine;

    /// <summary>The engine that runs this scene.</summary>
    public Engine Engine { get; }

    /// <summary>Name of the scene document loaded last.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The root objects in order; do not keep the list across frames.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Number of live frame routines.</summary>
    public int RoutineCount => _routines.Count;

    /// <summary>The event system that turns pointers into UI events, or null.</summary>
    public UiEventSystem? CurrentEventSystem { get; internal set; }

    // Draws the scene's canvases in the caster's order; made when the first canvas draws.
    internal UiCanvasDrawing? CanvasDrawing { get; set; }

    /// <summary>
    /// Copies an object and everything below it, as a root or under a parent, keeping the local placement; references
    /// inside the tree point into the copy. The copy's components start as the original's would.
    /// </summary>
    public SceneObject Clone(SceneObject source, SceneTransform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.IsAlive) throw new InvalidOperationException("SCENE: cannot copy the destroyed object '" + source.Name + "'");
        return SceneCloner.Clone(source, parent);
    }

    /// <summary>Creates an active object, as a root or under a parent.</summary>
    public SceneObject CreateObject(string name, SceneTransform? parent = null)
    {
        var obj = new SceneObject(this, name);
        Place(obj, parent);
        return obj;
    }

    /// <summary>Creates an object whose active flag is set before it joins the scene, so an inactive one creates nothing.</summary>
    public SceneObject CreateObject(string name, SceneTransform? parent, bool active)
    {
        var obj = new SceneObject(this, name);
        if (!active) obj.SetActive(false);
        Place(obj, parent);
        return obj;
    }

    // A new object is in no list yet, so it joins its parent without the search of the roots that a move makes.
    private void Place(SceneObject obj, SceneTransform? parent)
    {
        if (parent == null) AddRoot(obj);
        else obj.Transform.AttachNew(parent);
        obj.RefreshActiveInHierarchy();
    }

    /// <summary>The first active object with a name, depth first over the roots; a name with "/" is a path from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName || !root.IsAlive) continue;
                var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (found != null && found.Owner.ActiveInHierarchy && found.Owner.IsAlive) return found.Owner;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with a tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTagIn(root, tag, null);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every active object with a tag, appended to a list in depth-first order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var root in _roots) FindTagIn(root, tag, into);
    }

    /// <summary>Keeps an object (its root, for a child) when another scene is loaded.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        _keptAcrossLoads.Add(root.Owner);
    }

    /// <summary>True when the object's root survives scene loads.</summary>
    public bool IsKeptAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        return _keptAcrossLoads.Contains(root.Owner);
    }

    /// <summary>Marks an object and its descendants for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroying || obj.IsDestroyed) return;
        MarkDestroying(obj);
        _objectsToDestroy.Add(obj);
    }

    /// <summary>Marks one component for destruction at the end of the frame.</summary>
    public void Destroy(SceneComponent? component)
    {
        if (component == null || component.IsDestroying || component.IsDestroyed) return;
        component.IsDestroying = true;
        component.RefreshRunnable();
        _componentsToDestroy.Add(component);
    }

    /// <summary>Destroys one component now: its destruction runs and it is gone from its object when this returns.</summary>
    public void DestroyImmediate(SceneComponent? component)
    {
        if (component == null || component.IsDestroyed) return;
        Finish(component);
        component.Owner.RemoveComponent(component);
    }

    internal int NextObjectId() => ++_nextId;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void Register(SceneComponent component)
    {
        _all.Add(component);
        var phases = component.Phases;
        if ((phases & ComponentPhases.FixedStep) != 0) _fixed.Add(component);
        if ((phases & ComponentPhases.Update) != 0) _update.Add(component);
        if ((phases & ComponentPhases.LateUpdate) != 0) _late.Add(component);
        if ((phases & ComponentPhases.DebugDraw) != 0) _debug.Add(component);
    }

    internal void Create(SceneComponent component)
    {
        if (component.IsCreated || component.IsDestroying || component.IsDestroyed) return;
        component.IsCreated = true;
        _pendingStart.Add(component);
        try { component.CallCreated(); }
        catch (Exception e) { Engine.Log.Exception(e); }
    }

    internal Routine StartRoutine(SceneComponent owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
            throw new InvalidOperationException("SCENE: cannot start a routine on " + owner.GetType().Name + " of '" + owner.Owner?.Name + "': the object is inactive or destroyed");
        var routine = new Routine(owner, body, unheld: false);
        owner.AddRoutine(routine);
        if (routine.Step(this)) _routines.Add(routine);
        return routine;
    }

    internal void StartUnheldRoutine(SceneComponent owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
            throw new InvalidOperationException("SCENE: cannot start a routine on " + owner.GetType().Name + " of '" + owner.Owner?.Name + "': the object is inactive or destroyed");
        Routine routine;
        if (_idleRoutines.Count > 0)
        {
            routine = _idleRoutines.Pop();
            routine.Reuse(owner, body);
        }
        else routine = new Routine(owner, body, unheld: true);
        owner.AddUnheldRoutine(routine);
        if (routine.Step(this)) _routines.Add(routine);
        else Recycle(routine);
    }

    // An ended unheld routine goes back to the pool unless a list of waiters still names it.
    private void Recycle(Routine routine)
    {
        if (!routine.Unheld || routine.AwaitsPoint || _idleRoutines.Count >= MostIdleRoutines) return;
        routine.Clear();
        _idleRoutines.Push(routine);
    }

    internal void WaitForPoint(Routine routine, RoutineWait point)
    {
        routine.AwaitsPoint = true;
        if (point == RoutineWait.FrameEnd) _frameEndWaiters.Add(routine);
        else _fixedStepWaiters.Add(routine);
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Swap lists: a start may create components, which then wait for the next call.
        var batch = _pendingStart;
        _pendingStart = _pendingStartSpare;
        _pendingStart.Clear();
        foreach (var component in batch)
        {
            if (component.IsDestroying || component.IsDestroyed) continue;
            if (!component.Enabled || !component.Owner.ActiveInHierarchy)
            {
                _pendingStart.Add(component);
                continue;
            }
            component.IsStarted = true;
            component.RefreshRunnable();
            try { component.CallStart(); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
        batch.Clear();
        _pendingStartSpare = batch;
    }

    // Each phase runs its components in a loop without a try block (a try would keep the loop's locals in memory);
    // after a failure the loop is entered again after the failing component.
    internal void RunFixedSteps()
    {
        var items = _fixed.AsSpan();
        var cursor = 0;
        while (cursor < items.Length)
        {
            try { FixedStepFrom(items, ref cursor); }
            catch (Exception e) { Engine.Log.Exception(e); cursor++; }
        }
    }

    internal void RunUpdates()
    {
        var items = _update.AsSpan();
        var cursor = 0;
        while (cursor < items.Length)
        {
            try { UpdateFrom(items, ref cursor); }
            catch (Exception e) { Engine.Log.Exception(e); cursor++; }
        }
    }

    internal void RunLateUpdates()
    {
        var items = _late.AsSpan();
        var cursor = 0;
        while (cursor < items.Length)
        {
            try { LateUpdateFrom(items, ref cursor); }
            catch (Exception e) { Engine.Log.Exception(e); cursor++; }
        }
    }

    internal void RunDebugDraw(DebugPass pass)
    {
        var items = _debug.AsSpan();
        var cursor = 0;
        while (cursor < items.Length)
        {
            try { DebugDrawFrom(items, ref cursor, pass); }
            catch (Exception e) { Engine.Log.Exception(e); cursor++; }
        }
    }

    private static void FixedStepFrom(ReadOnlySpan<SceneComponent> items, ref int cursor)
    {
        for (var i = cursor; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.Runnable) continue;
            cursor = i;
            c.CallFixedStep();
        }
        cursor = items.Length;
    }

    private static void UpdateFrom(ReadOnlySpan<SceneComponent> items, ref int cursor)
    {
        for (var i = cursor; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.Runnable) continue;
            cursor = i;
            c.CallUpdate();
        }
        cursor = items.Length;
    }

    private static void LateUpdateFrom(ReadOnlySpan<SceneComponent> items, ref int cursor)
    {
        for (var i = cursor; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.Runnable) continue;
            cursor = i;
            c.CallLateUpdate();
        }
        cursor = items.Length;
    }

    private static void DebugDrawFrom(ReadOnlySpan<SceneComponent> items, ref int cursor, DebugPass pass)
    {
        for (var i = cursor; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.Runnable) continue;
            cursor = i;
            c.CallDebugDraw(pass);
        }
        cursor = items.Length;
    }

    internal void RunAppPause(bool paused)
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.IsCreated || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            try { c.CallAppPause(paused); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
    }

    internal void RunAppFocus(bool focused)
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.IsCreated || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            try { c.CallAppFocus(focused); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
    }

    /// <summary>Resumes the routines that wait for the next frame, for seconds or for an operation, and whose wait is over.</summary>
    internal void RunRoutines()
    {
        var clock = Engine.Time;
        var frame = clock.FrameCount;
        var time = clock.Time;
        // Routines started during this pass are appended and skipped: they already ran up to their first wait.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsDone) continue;
            var ready = routine.Wait switch
            {
                RoutineWait.NextFrame => frame > routine.WaitFrame,
                RoutineWait.Seconds => time >= routine.WaitUntil,
                RoutineWait.Async => frame > routine.WaitFrame && routine.WaitFor!.IsDone,
                _ => false,
            };
            if (ready) Resume(routine);
        }
    }

    /// <summary>Resumes the routines that wait for this point of the frame: its end, or a fixed step.</summary>
    internal void RunRoutines(RoutineWait point)
    {
        ref var waiters = ref point == RoutineWait.FrameEnd ? ref _frameEndWaiters : ref _fixedStepWaiters;
        if (waiters.Count == 0) return;
        // Swap lists: a resumed routine that waits for the same point again waits for the next one.
        var batch = waiters;
        waiters = _waitersSpare;
        foreach (var routine in batch)
        {
            routine.AwaitsPoint = false;
            if (!routine.IsDone && routine.Wait == point) Resume(routine);
        }
        batch.Clear();
        _waitersSpare = batch;
    }

    private void Resume(Routine routine)
    {
        var owner = routine.Owner;
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
        {
            routine.Stop();
            return;
        }
        routine.Step(this);
    }

    internal void RemoveEndedRoutines()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone) _routines[kept++] = routine;
            else Recycle(routine);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    internal void RunDestructions()
    {
        while (_componentsToDestroy.Count > 0 || _objectsToDestroy.Count > 0)
        {
            for (var i = 0; i < _componentsToDestroy.Count; i++)
            {
                var component = _componentsToDestroy[i];
                if (component.IsDestroyed) continue;
                Finish(component);
                component.Owner.RemoveComponent(component);
            }
            _componentsToDestroy.Clear();

            for (var i = 0; i < _objectsToDestroy.Count; i++)
            {
                var obj = _objectsToDestroy[i];
                if (obj.IsDestroyed) continue;
                FinishObject(obj);
                obj.Transform.DetachFromParentForDestroy();
                _keptAcrossLoads.Remove(obj);
            }
            _objectsToDestroy.Clear();
        }

        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveDestroyed();
        _update.RemoveDestroyed();
        _late.RemoveDestroyed();
        _debug.RemoveDestroyed();
        _routines.RemoveAll(static r => r.IsDone || r.Owner.IsDestroyed);
    }

    /// <summary>Destroys every object, kept ones too, at once: the application's end.</summary>
    internal void DestroyEverything()
    {
        _keptAcrossLoads.Clear();
        foreach (var root in _roots.ToArray()) Destroy(root);
        RunDestructions();
    }

    /// <summary>Destroys every root object that is not kept across loads, at once.</summary>
    internal void DestroyAllButKept()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!_keptAcrossLoads.Contains(root)) Destroy(root);
        }
        RunDestructions();
    }

    private void Finish(SceneComponent component)
    {
        component.StopOwnRoutines();
        component.IsDestroying = true;
        component.Runnable = false;
        var wasCreated = component.IsCreated;
        component.IsDestroyed = true;
        _anyDestroyed = true;
        if (!wasCreated) return;
        try { component.CallDestroyed(); }
        catch (Exception e) { Engine.Log.Exception(e); }
    }

    private void FinishObject(SceneObject obj)
    {
        foreach (var component in obj.Components.ToArray()) Finish(component);
        foreach (var child in obj.Transform.Children.ToArray()) FinishObject(child.Owner);
        obj.IsDestroyed = true;
        obj.RefreshActiveInHierarchy();
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.IsDestroying = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) // by index: foreach over the read-only list boxes its enumerator
        {
            var component = components[i];
            component.IsDestroying = true;
            component.RefreshRunnable();
        }
        foreach (var child in obj.Transform.Children) MarkDestroying(child.Owner);
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.Owner, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindTagIn(SceneObject obj, string tag, List<SceneObject>? into)
    {
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return null;
        if (obj.Tag == tag)
        {
            if (into == null) return obj;
            into.Add(obj);
        }
        foreach (var child in obj.Transform.Children)
        {
            var found = FindTagIn(child.Owner, tag, into);
            if (found != null) return found;
        }
        return null;
    }
}

namespace Quillmere.Engine;

/// <summary>
/// An object of the scene: a name, tag, layer and active flag, a transform, and the components attached to it.
/// Frame thread only.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<SceneComponent> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new SceneTransform(this);
        Id = scene.NextObjectId();
    }

    /// <summary>The scene this object lives in.</summary>
    public Scene Scene { get; }

    /// <summary>A number unique among the objects of the scene.</summary>
    public int Id { get; }

    /// <summary>The object's name; several objects may share one.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag, for lookups by tag.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>Flags that hide the object from tools or saving; the engine only keeps them.</summary>
    public int HideFlags { get; set; }

    /// <summary>The object's placement and its children.</summary>
    public SceneTransform Transform { get; }

    /// <summary>The template this object was copied from when it is the root of a template copy, else null.</summary>
    public ObjectTemplate? Template { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active; only such objects run their components.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object is marked for destruction (it goes away at the end of the frame).</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object is neither destroyed nor marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying;

    /// <summary>The attached components, in the order they were added.</summary>
    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>Calls the method of that name, with the value when it takes one, on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SceneMessages.Send(this, methodName, value, options, Scene.Engine.Log);

    /// <summary>Sets the object's own active flag; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a new component of type T; its creation runs at once when the object is active.</summary>
    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component that was just constructed; its creation runs at once when the object is active.</summary>
    public SceneComponent AddComponent(SceneComponent component)
    {
        if (IsDestroyed) throw new InvalidOperationException("SCENE: cannot add a component to the destroyed object '" + Name + "'");
        if (component.Owner != null) throw new InvalidOperationException("SCENE: component " + component.GetType().Name + " is already attached to '" + component.Owner.Name + "'");
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy) Scene.Create(component);
        return component;
    }

    /// <summary>The first component of type T (or derived from it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed) return match;
        }
        return null;
    }

    /// <summary>The first component of a type (or derived from it), or null.</summary>
    public SceneComponent? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed) return component;
        }
        return null;
    }

    /// <summary>Every component of type T on this object, appended to a list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed) into.Add(match);
        }
    }

    /// <summary>The first component of type T on this object or its descendants (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal void RemoveComponent(SceneComponent component) => _components.Remove(component);

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && !IsDestroyed && (parent == null || parent.Owner.ActiveInHierarchy);
        var changed = now != ActiveInHierarchy;
        ActiveInHierarchy = now;
        if (changed)
        {
            // Components are created before any child becomes active, matching the order of a fresh load.
            for (var i = 0; i < _components.Count; i++)
            {
                var component = _components[i];
                if (now && !component.IsCreated) Scene.Create(component);
                else component.RefreshRunnable();
                if (!now) component.StopOwnRoutines();
            }
        }
        foreach (var child in Transform.Children) child.Owner.RefreshActiveInHierarchy();
    }
}

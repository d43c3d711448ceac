using Quillmere.Engine;

/// <summary>
/// Owns the dispatcher and the registry of named managers, which are components of the one manager host object
/// "GameManager". The registry is written on the frame thread during boot only, so it has no lock.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    protected static SceneObject? m_GameManager;
    protected static Dictionary<string, object> m_Managers = new();

    /// <summary>Runs <see cref="InitFramework"/>.</summary>
    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The manager host object, found by the name "GameManager" when not known yet or destroyed.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null || !m_GameManager.IsAlive)
                m_GameManager = Engine.Current?.Scene.Find("GameManager");
            return m_GameManager;
        }
    }

    /// <summary>Takes the controller singleton when none is set.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>Maps a notification name to a command class.</summary>
    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    /// <summary>Removes the command of a notification name.</summary>
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    /// <summary>Whether a notification name has a command.</summary>
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    /// <summary>Maps each name, in order, to the same command class.</summary>
    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    /// <summary>Removes the command of each name, in order.</summary>
    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Dispatches a notification with a body; returns when every receiver has run.</summary>
    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Registers an object under a name; the first registration of a name wins.</summary>
    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The manager registered under a name, or a new component T on the manager host object registered there.</summary>
    public T AddManager<T>(string typeName) where T : SceneComponent, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException(
            "FACADE: the manager host object 'GameManager' is not in the scene, so manager '" + typeName + "' cannot be added; add an object named GameManager to the boot scene");
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>The manager registered under a name, or null.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return null;
        return (T)manager;
    }

    /// <summary>Removes a manager; a component is destroyed first.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is SceneComponent component) component.Scene.Destroy(component);
        m_Managers.Remove(typeName);
    }

    /// <summary>Forgets the registry and the host object. For tests that boot more than once in one process.</summary>
    internal static void ResetRegistry()
    {
        m_Managers = new Dictionary<string, object>();
        m_GameManager = null;
    }
}

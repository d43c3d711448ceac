using System.Reflection;

/// <summary>
/// The dispatcher: notification names map to command classes (a fresh command per notification) or, for names
/// without a command, to the views that listen to them. Dispatch is synchronous on the caller's thread; the maps
/// are guarded by one lock that is never held while a command or view runs.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot;

    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    // Command factories are built when a command is registered, so dispatch never reflects.
    private readonly Dictionary<Type, Func<object>> _factories = [];

    /// <summary>Creates a controller with empty maps.</summary>
    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The process's controller, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    /// <summary>Creates the two empty maps.</summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    /// <inheritdoc/>
    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        Func<object>? factory = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(note.Name, out var type))
            {
                commandType = type;
                _factories.TryGetValue(type, out factory);
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(note.Name)) (views ??= []).Add(view);
                }
            }
        }

        if (commandType != null)
        {
            var command = factory != null ? factory() : Activator.CreateInstance(commandType);
            if (command is ICommand runnable) runnable.Execute(note);
        }
        if (views == null) return;
        foreach (var view in views) view.OnMessage(note);
    }

    /// <inheritdoc/>
    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        var factory = FactoryFor(commandType);
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
            if (factory != null) _factories[commandType] = factory;
        }
    }

    /// <inheritdoc/>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    if (!names.Contains(name)) names.Add(name);
                }
            }
            else
            {
                m_viewCmdMap.Add(view, [.. commandNames]);
            }
        }
    }

    /// <inheritdoc/>
    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    /// <inheritdoc/>
    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    /// <inheritdoc/>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }

    /// <summary>Forgets the process's controller; the next use creates a new one. For tests that boot more than once.</summary>
    internal static void ResetInstance()
    {
        lock (m_staticSyncRoot) m_instance = null;
    }

    // A class without a public parameterless constructor gets no factory and fails when it is dispatched.
    private static Func<object>? FactoryFor(Type type)
    {
        if (type.IsAbstract || type.IsValueType || type.GetConstructor(Type.EmptyTypes) == null) return null;
        var method = typeof(CommandFactory<>).MakeGenericType(type).GetMethod(nameof(CommandFactory<object>.Create), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<Func<object>>();
    }

    private static class CommandFactory<T> where T : new()
    {
        public static object Create() => new T()!;
    }
}

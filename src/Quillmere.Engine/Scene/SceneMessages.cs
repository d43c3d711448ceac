using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>Whether a message sent to an object must find a method that receives it.</summary>
public enum SendMessageOptions
{
    /// <summary>No receiver is an error in the log.</summary>
    RequireReceiver = 0,

    /// <summary>No receiver is fine.</summary>
    DontRequireReceiver = 1,
}

/// <summary>
/// Messages by method name: every component of an object that has a method of that name, taking no argument or one
/// that fits the value, is called with it. The methods are found once per component type and name.
/// </summary>
internal static class SceneMessages
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> Receivers = new();

    public static void Send(SceneObject target, string methodName, object? value, SendMessageOptions options, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var received = false;
        // A receiver may add or remove components: call those present when the message was sent.
        foreach (var component in target.Components.ToArray())
        {
            if (!component.IsAlive) continue;
            var method = Choose(Receivers.GetOrAdd((component.GetType(), methodName), static key => Find(key.Type, key.Name)), value);
            if (method == null) continue;
            received = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                log.Exception(e.InnerException);
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            log.Error("SendMessage " + methodName + " has no receiver on the object '" + target.Name + "'");
    }

    // With a value, a method that takes it comes first; without one, a method without parameters.
    private static MethodInfo? Choose(MethodInfo[] methods, object? value)
    {
        MethodInfo? none = null, one = null;
        foreach (var m in methods)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0) none ??= m;
            else if (Fits(parameters[0].ParameterType, value)) one ??= m;
        }
        return value != null ? one ?? none : none ?? one;
    }

    private static bool Fits(Type parameter, object? value) =>
        value == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(value);

    // Methods of any visibility with at most one parameter, the type's own before its bases'.
    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters) found.Add(m);
            }
        }
        return [.. found];
    }
}

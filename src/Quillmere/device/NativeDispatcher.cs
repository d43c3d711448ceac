using System.Collections.Concurrent;

namespace Quillmere;

/// <summary>
/// The desktop stand-in for the phone's native dispatcher (the Android class <see cref="AndroidClassName"/>): a
/// native call runs the host handler registered under its class and static method name, and only such a handler;
/// answers are queued and delivered to "GameManager"'s onCallBackMessage on the frame thread, as the phone's
/// message-to-object call delivers them. Process-wide, like the native class it stands in for.
/// </summary>
public static class NativeDispatcher
{
    /// <summary>The phone's dispatcher class that the bridge calls.</summary>
    public const string AndroidClassName = "com.brevaplay.sdk.otherCall.OtherCall";

    /// <summary>The dispatcher's static method, taking the class name, the method name and the request message.</summary>
    public const string AndroidMethodName = "CallFuction";

    private static readonly Dictionary<(string Class, string Method), NativeHandler> s_handlers = new();
    private static readonly object s_handlersGate = new();
    private static readonly ConcurrentQueue<string> s_answers = new();

    static NativeDispatcher() => RegisterBuiltIns();

    /// <summary>Runs <paramref name="handler"/> for calls of a class's static method, replacing an earlier one. Any thread.</summary>
    public static void Register(string className, string staticMethodName, NativeHandler handler)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(staticMethodName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (s_handlersGate) s_handlers[(className, staticMethodName)] = handler;
    }

    /// <summary>Removes the handler of a class's static method; false when there was none. Any thread.</summary>
    public static bool Unregister(string className, string staticMethodName)
    {
        lock (s_handlersGate) return s_handlers.Remove((className, staticMethodName));
    }

    /// <summary>
    /// Runs the handler of the class's static method with the request message; without a handler it raises an
    /// error naming the call. A handler's own failure reaches the caller.
    /// </summary>
    public static void CallFuction(string className, string staticFucName, string message)
    {
        NativeHandler? handler;
        lock (s_handlersGate) s_handlers.TryGetValue((className ?? "", staticFucName ?? ""), out handler);
        if (handler == null)
            throw new InvalidOperationException("NATIVE: no native method " + className + "." + staticFucName + " on this platform; the desktop build runs only "
                + "handlers registered with NativeDispatcher.Register(\"" + className + "\", \"" + staticFucName + "\", handler), and none is");
        handler(new NativeRequest(className!, staticFucName!, message ?? ""));
    }

    /// <summary>Queues an answer message (key, "-+-", text) for the scripts, as the native side sends one. Any thread.</summary>
    public static void SendAnswer(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        s_answers.Enqueue(message);
    }

    /// <summary>Takes the oldest queued answer; false when none waits.</summary>
    internal static bool TryTakeAnswer(out string message) => s_answers.TryDequeue(out message!);

    /// <summary>Back to the built-in handlers and no queued answers, as at process start.</summary>
    internal static void ResetProcessState()
    {
        lock (s_handlersGate) s_handlers.Clear();
        s_answers.Clear();
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns() => Register(DeviceInfoHandler.ClassName, DeviceInfoHandler.MethodName, DeviceInfoHandler.Handle);
}

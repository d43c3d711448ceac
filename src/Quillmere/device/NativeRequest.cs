namespace Quillmere;

/// <summary>
/// One call of a native static method as the dispatcher hands it over: the target's class and method names and the
/// request message (the callback key, "-+-", the script's parameter).
/// </summary>
public sealed class NativeRequest
{
    /// <summary>The separator between the callback key and the text, in requests and answers.</summary>
    public const string Separator = "-+-";

    internal NativeRequest(string className, string methodName, string message)
    {
        ClassName = className;
        MethodName = methodName;
        Message = message;
        var cut = message.IndexOf(Separator, StringComparison.Ordinal);
        Key = cut < 0 ? message : message[..cut];
        Parameter = cut < 0 ? "" : message[(cut + Separator.Length)..];
    }

    /// <summary>The native class the script named.</summary>
    public string ClassName { get; }

    /// <summary>The static method the script named.</summary>
    public string MethodName { get; }

    /// <summary>The whole request message.</summary>
    public string Message { get; }

    /// <summary>The callback key in decimal; "0" when the script waits for no answer.</summary>
    public string Key { get; }

    /// <summary>The script's parameter text.</summary>
    public string Parameter { get; }

    /// <summary>Sends the answer text for this request's key to the scripts; they get it on the frame thread. Any thread.</summary>
    public void Answer(string text) => NativeDispatcher.SendAnswer(Key + Separator + text);
}

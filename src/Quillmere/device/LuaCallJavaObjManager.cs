using System.Globalization;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// The bridge to native platform code, registered as "LuaCallManager". A script names a native class and static
/// method, passes one text and optionally a function; the request goes to the platform's dispatcher as the callback
/// key, "-+-" and the text, and the answer that comes back with the same key reaches the function once. On the
/// desktop the dispatcher is <see cref="NativeDispatcher"/>, which runs only registered host handlers.
/// </summary>
public class LuaCallJavaObjManager : Manager
{
    // The last key issued; the first callback gets 2. Keys are never reused.
    private static int fucIndex = 1;

    /// <summary>Callbacks waiting for their answer, by key.</summary>
    public static Dictionary<int, LuaFunction> callBackDict = [];

    /// <summary>Calls the static method of a native class through the dispatcher; the callback, when given, waits for the answer.</summary>
    public static void CallJava(string className, string staticFucName, string param, LuaFunction? callback)
    {
        Util.Log("className  :" + className + " : " + staticFucName);
        var message = Request(param, callback);
        NativeDispatcher.CallFuction(className, staticFucName, message);
    }

    /// <summary>Registers the callback and builds the request as <see cref="CallJava"/> does; there is no iOS transport, so nothing is sent.</summary>
    public static void CallObjc(string className, string staticFucName, string param, LuaFunction? callback) => Request(param, callback);

    /// <summary>Forgets every waiting callback.</summary>
    public static void clearAllFuction()
    {
        foreach (var callback in callBackDict.Values) callback.Dispose();
        callBackDict.Clear();
    }

    /// <summary>Hands a native answer (key, "-+-", text) to the callback waiting under its key, once; other keys are ignored.</summary>
    public void onCallBackMessage(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var cut = data.IndexOf(NativeRequest.Separator, StringComparison.Ordinal);
        var keyText = cut < 0 ? data : data[..cut];
        if (!int.TryParse(keyText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            throw new FormatException("NATIVE: the answer '" + data + "' does not begin with a number key; the native side must answer with the request's key, \""
                + NativeRequest.Separator + "\" and the text");
        if (key == 0) return;
        if (!callBackDict.Remove(key, out var callback)) return;
        var text = data.Replace(key.ToString(CultureInfo.InvariantCulture) + NativeRequest.Separator, "", StringComparison.Ordinal);
        try { callback.InvokeLogged(text); }
        finally { callback.Dispose(); }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        while (NativeDispatcher.TryTakeAnswer(out var answer))
        {
            // The phone's dispatcher sends to the manager host object by name; so does its stand-in.
            var host = facade.AppGameManager;
            if (host == null)
            {
                Engine.Log.Warning("NATIVE: an answer arrived but no scene object is named 'GameManager'; the answer '" + answer + "' is dropped");
                continue;
            }
            host.SendMessage(nameof(onCallBackMessage), answer);
        }
    }

    /// <summary>Empties the map and restarts the keys, as at process start.</summary>
    internal static void ResetProcessState()
    {
        fucIndex = 1;
        callBackDict = [];
    }

    private static string Request(string? param, LuaFunction? callback)
    {
        var key = 0;
        if (callback != null)
        {
            key = ++fucIndex;
            if (callBackDict.Remove(key, out var replaced)) replaced.Dispose();
            callBackDict[key] = callback;
        }
        return key.ToString(CultureInfo.InvariantCulture) + NativeRequest.Separator + param;
    }
}

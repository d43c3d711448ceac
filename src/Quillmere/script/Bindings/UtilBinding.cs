/*
 * Publishes the static helpers of Util to scripts as one module table. Most entries are thin typed
 * lambdas, so the table's converters turn Lua arguments into the parameter types and Util does the
 * work. CallMethod is the exception: it takes any number of arguments, so it is a raw handler in
 * ScriptCalls that reads the stack itself. The environment values are properties with a getter but
 * no setter, and each getter asks Util instead of holding a value captured when the table was
 * built.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="Util"/>: Quillmere.Util.</summary>
internal static class UtilBinding
{
    /// <summary>
    /// Entries that repeat a name are overloads told apart by parameter types: Child and Peer
    /// accept either a SceneTransform or a SceneObject, and the doc text sits on the first form
    /// alone. Since scripts get the float form of Random, Random(1, 3) may give 2.4; a script that
    /// needs a whole number must round it. Float rounds ties to the even digit, so 0.125 becomes
    /// 0.12. The three log entries share LogScript and differ just in level. DataPath already ends
    /// in a slash, so append a file name without adding another.
    /// </summary>
    public static readonly LuaClass<object> Table = LuaClass.Module("Quillmere.Util", "Conversions, digests, object lookups, folders, logging and script calls.")
        .Static("Int", static (object o) => Util.Int(o), doc: "0 for nil, else the value converted to a 32-bit whole number (texts are parsed).")
        .Static("Float", static (object o) => Util.Float(o), doc: "The value in single precision, rounded to two decimal places (ties to the even digit).")
        .Static("Long", static (object o) => Util.Long(o), doc: "0 for nil, else the value converted to a 64-bit whole number (texts are parsed).")
        // Numbers from a script always select the float form, whose range includes both ends.
        .Static("Random", static (float min, float max) => Util.Random(min, max), doc: "A random number from min to max, both included and not only whole (numbers from a script always take this form).")
        .Static("Random", static (int min, int max) => Util.Random(min, max))
        .Static("Uid", static (string uid) => Util.Uid(uid), doc: "The part after the last \"_\", or the whole text when it has none.")
        .Static("GetTime", static () => Util.GetTime(), doc: "Milliseconds since 1970-01-01 00:00 UTC.")
        .Static("Child", static (SceneTransform go, string subnode) => Util.Child(go, subnode), doc: "The descendant of an object (or transform) at a relative path, or nil.")
        .Static("Child", static (SceneObject go, string subnode) => Util.Child(go, subnode))
        .Static("Peer", static (SceneTransform go, string subnode) => Util.Peer(go, subnode), doc: "The descendant of the object's parent at a relative path (a sibling subtree), or nil.")
        .Static("Peer", static (SceneObject go, string subnode) => Util.Peer(go, subnode))
        .Static("md5", static (string s) => Util.md5(s), doc: "The MD5 of the text's UTF-8 bytes, as 32 lower-case hex digits.")
        .Static("md5file", static (string path) => Util.md5file(path), doc: "The MD5 of a file, as 32 lower-case hex digits; a file that cannot be read is an error.")
        .Static("ClearChild", static (SceneTransform go) => Util.ClearChild(go), doc: "Destroys every child of the transform, from the last to the first.")
        .Static("ClearMemory", static () => Util.ClearMemory(), doc: "Releases memory: host garbage collection, unused assets unloaded, a full script garbage collection.")
        .Static("GetRelativePath", static () => Util.GetRelativePath(), doc: "The URL prefix for reading files of the data folder through a web request.")
        .Static("GetFileText", static (string path) => Util.GetFileText(path), doc: "The whole text of a file, its encoding taken from its byte-order mark (UTF-8 otherwise).")
        .Static("AppContentPath", static () => Util.AppContentPath(), doc: "The read-only packaged content, as a web request address expects it.")
        .Static("Log", static (string s) => Util.LogScript(LogLevel.Information, s), doc: "Writes the text to the engine log at level information.")
        .Static("LogWarning", static (string s) => Util.LogScript(LogLevel.Warning, s), doc: "Writes the text to the engine log at level warning.")
        .Static("LogError", static (string s) => Util.LogScript(LogLevel.Error, s), doc: "Writes the text to the engine log at level error.")
        .Static("CheckRuntimeFile", static () => Util.CheckRuntimeFile(), doc: "0 outside the editor; in the editor -1 when the packaged content lacks files.txt, -2 when the generated binding folder is empty, else 0.")
        .Raw("CallMethod", ScriptCalls.CallMethod, 1, doc: "Calls the script function module.func with the other arguments; one array of its results (index 0), nil when it is missing.", signature: "(module: string, func: string, ...) → System.Array?")
        .Static("CheckEnvironment", static () => Util.CheckEnvironment(), doc: "Always true.")
        .StaticProperty("DataPath", static () => Util.DataPath, doc: "The writable data folder, ending in \"/\": downloads, the script package, loose scripts, cached images and the log live here.")
        .StaticProperty("NetAvailable", static () => Util.NetAvailable, doc: "True unless the network is reported as not reachable.")
        .StaticProperty("IsWifi", static () => Util.IsWifi, doc: "True when the network is reached over a local-area network (Wi-Fi).")
        .CtorWithoutForms(doc: "Not constructible: every call fails.");
}

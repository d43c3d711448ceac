using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="Util"/>: Quillmere.Util.</summary>
internal static class UtilBinding
{
    public static readonly LuaClass<object> Table = LuaClass.Module("Quillmere.Util", "Conversions, digests, object lookups, folders, logging and script calls.")
        .Static("Int", static (object o) => Util.Int(o))
        .Static("Float", static (object o) => Util.Float(o))
        .Static("Long", static (object o) => Util.Long(o))
        // Numbers from a script always select the float form, whose range includes both ends.
        .Static("Random", static (float min, float max) => Util.Random(min, max))
        .Static("Random", static (int min, int max) => Util.Random(min, max))
        .Static("Uid", static (string uid) => Util.Uid(uid))
        .Static("GetTime", static () => Util.GetTime())
        .Static("Child", static (SceneTransform go, string subnode) => Util.Child(go, subnode))
        .Static("Child", static (SceneObject go, string subnode) => Util.Child(go, subnode))
        .Static("Peer", static (SceneTransform go, string subnode) => Util.Peer(go, subnode))
        .Static("Peer", static (SceneObject go, string subnode) => Util.Peer(go, subnode))
        .Static("md5", static (string s) => Util.md5(s))
        .Static("md5file", static (string path) => Util.md5file(path))
        .Static("ClearChild", static (SceneTransform go) => Util.ClearChild(go))
        .Static("ClearMemory", static () => Util.ClearMemory())
        .Static("GetRelativePath", static () => Util.GetRelativePath())
        .Static("GetFileText", static (string path) => Util.GetFileText(path))
        .Static("AppContentPath", static () => Util.AppContentPath())
        .Static("Log", static (string s) => Util.LogScript(LogLevel.Information, s))
        .Static("LogWarning", static (string s) => Util.LogScript(LogLevel.Warning, s))
        .Static("LogError", static (string s) => Util.LogScript(LogLevel.Error, s))
        .Static("CheckRuntimeFile", static () => Util.CheckRuntimeFile())
        .Raw("CallMethod", ScriptCalls.CallMethod, 1)
        .Static("CheckEnvironment", static () => Util.CheckEnvironment())
        .StaticProperty("DataPath", static () => Util.DataPath)
        .StaticProperty("NetAvailable", static () => Util.NetAvailable)
        .StaticProperty("IsWifi", static () => Util.IsWifi)
        .CtorWithoutForms();
}

using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the engine's web request: Engine.WebRequest; scripts yield it to wait for it.</summary>
internal static class WebBindings
{
    public static readonly LuaClass<WebRequest> Request = LuaClass.For<WebRequest>("Engine.WebRequest", "An engine web request, waited for with Yield in a frame routine.")
        .Property("url", static r => r.Url)
        .Property("isDone", static r => r.IsDone)
        .Property("error", static r => r.Error)
        .Property("progress", static r => r.Progress)
        .Property("bytes", static r => r.Bytes)
        .Property("text", static r => r.Text)
        .Method("Dispose", static (WebRequest r) => r.Dispose());
}

/*
 * Builds the class description through which Lua reads an engine web request.
 * HostBindings.RegisterAll registers it with the VM among the engine's classes, which LuaManager
 * does before it runs Main.lua. Only getters and Dispose are bound here.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the engine's web request: Engine.WebRequest; scripts yield it to wait for it.</summary>
internal static class WebBindings
{
    /// <summary>
    /// The lambdas capture nothing and read the request they are given, so polling progress calls
    /// its getter again. Scripts use these literal names; renaming one breaks them.
    /// </summary>
    public static readonly LuaClass<WebRequest> Request = LuaClass.For<WebRequest>("Engine.WebRequest", "An engine web request, waited for with Yield in a frame routine.")
        .Property("url", static r => r.Url, doc: "The address as given.")
        .Property("isDone", static r => r.IsDone, doc: "True once the transfer has ended, with or without an error.")
        .Property("error", static r => r.Error, doc: "Why the request failed; nil while it runs and when it succeeded.")
        .Property("progress", static r => r.Progress, doc: "Share of the body received, 0 to 1 (0 while the size is unknown).")
        .Property("bytes", static r => r.Bytes, doc: "The body as a byte string once done; nil while it runs and when it failed.")
        .Property("text", static r => r.Text, doc: "The body as UTF-8 text (a byte-order mark is dropped); nil when there is no body.")
        .Method("Dispose", static (WebRequest r) => r.Dispose(), doc: "Stops the transfer; a request that had not ended ends with an error.");
}

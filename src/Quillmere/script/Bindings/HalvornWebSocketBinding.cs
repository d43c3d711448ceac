/*
 * Lets scripts configure and drive a HalvornWebSocket component and receive its events as plain
 * functions. Build first teaches the binding to turn a script function into each of the two
 * callback delegate types, then describes the members that rely on it. Message and Event do that
 * wrapping both for direct assignment to a callback property and for the named factories.
 */
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="HalvornWebSocket"/>: Quillmere.HalvornWebSocket.</summary>
internal static class HalvornWebSocketBinding
{
    /// <summary>
    /// Calls a method instead of using one chained expression because the converters must be
    /// registered as statements before the chain starts. The initializer runs once, with the type.
    /// </summary>
    public static readonly LuaClass<HalvornWebSocket> Table = Build();

    // The callbacks raise a script's failure to the component, which logs it as the channel says.
    private static HalvornWebSocket.onMessage Message(LuaFunction f) => text => f.Invoke(text);

    /// <summary>
    /// Every conversion creates a new delegate around f, so converting the same function twice
    /// gives two distinct objects.
    /// </summary>
    private static HalvornWebSocket.onEvent Event(LuaFunction f) => () => f.Invoke();

    /// <summary>
    /// Registers the converters, then returns the finished class description.
    /// </summary>
    private static LuaClass<HalvornWebSocket> Build()
    {
        // The callback fields take script functions as well as delegates: the converters go in before the members.
        DelegateConverter<HalvornWebSocket.onMessage>.Use(Message);
        // Each delegate type needs its own converter: one passes the text on, the other passes
        // nothing.
        DelegateConverter<HalvornWebSocket.onEvent>.Use(Event);
        // The callback setters assign and do not add, so a second function replaces the first.
        return LuaClass.For<HalvornWebSocket>("Quillmere.HalvornWebSocket", "A WebSocket text channel whose events reach scripts on the frame thread.")
            .Method("setServerAddress", static (HalvornWebSocket w, string serverAddress, bool autoReconnect) => w.setServerAddress(serverAddress, autoReconnect), doc: "Stores the address for the next open, and autoReconnect, which nothing reads.")
            .Method("close", static (HalvornWebSocket w) => w.close(), doc: "Closes the connection; onClose follows in a later frame.")
            .Method("sendMessage", static (HalvornWebSocket w, string message) => w.sendMessage(message), doc: "Sends one text message if the connection is open, else drops it; before the component started it is an error.")
            .Method("reConnect", static (HalvornWebSocket w) => w.reConnect(), doc: "After 1 second replaces the connection with a new one for ServerAdress; asking again while one waits does nothing.")
            .Property("ServerAdress", static w => w.ServerAdress, static (w, v) => w.ServerAdress = v, doc: "The server's ws:// or wss:// address (ws://127.0.0.1:8888/ by default); used at the next open.")
            .Property("messageReceive", static w => w.messageReceive, static (w, v) => w.messageReceive = v, doc: "function(text) called for every text message, on the frame thread.")
            .Property("onClose", static w => w.onClose, static (w, v) => w.onClose = v, doc: "function() called after the connection closed.")
            .Property("onError", static w => w.onError, static (w, v) => w.onError = v, doc: "function() called after an error; onClose follows.")
            .Property("onOpen", static w => w.onOpen, static (w, v) => w.onOpen = v, doc: "function() called after the connection opened.")
            .Factory<HalvornWebSocket.onEvent>("onEvent", Event, doc: "A callback without arguments, for onOpen, onClose and onError.")
            .Factory<HalvornWebSocket.onMessage>("onMessage", Message, doc: "A callback taking the text, for messageReceive.");
    }
}

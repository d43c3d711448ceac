using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="HalvornWebSocket"/>: Quillmere.HalvornWebSocket.</summary>
internal static class HalvornWebSocketBinding
{
    public static readonly LuaClass<HalvornWebSocket> Table = Build();

    // The callbacks raise a script's failure to the component, which logs it as the channel says.
    private static HalvornWebSocket.onMessage Message(LuaFunction f) => text => f.Invoke(text);

    private static HalvornWebSocket.onEvent Event(LuaFunction f) => () => f.Invoke();

    private static LuaClass<HalvornWebSocket> Build()
    {
        // The callback fields take script functions as well as delegates: the converters go in before the members.
        DelegateConverter<HalvornWebSocket.onMessage>.Use(Message);
        DelegateConverter<HalvornWebSocket.onEvent>.Use(Event);
        return LuaClass.For<HalvornWebSocket>("Quillmere.HalvornWebSocket", "A WebSocket text channel whose events reach scripts on the frame thread.")
            .Method("setServerAddress", static (HalvornWebSocket w, string serverAddress, bool autoReconnect) => w.setServerAddress(serverAddress, autoReconnect))
            .Method("close", static (HalvornWebSocket w) => w.close())
            .Method("sendMessage", static (HalvornWebSocket w, string message) => w.sendMessage(message))
            .Method("reConnect", static (HalvornWebSocket w) => w.reConnect())
            .Property("ServerAdress", static w => w.ServerAdress, static (w, v) => w.ServerAdress = v)
            .Property("messageReceive", static w => w.messageReceive, static (w, v) => w.messageReceive = v)
            .Property("onClose", static w => w.onClose, static (w, v) => w.onClose = v)
            .Property("onError", static w => w.onError, static (w, v) => w.onError = v)
            .Property("onOpen", static w => w.onOpen, static (w, v) => w.onOpen = v)
            .Factory<HalvornWebSocket.onEvent>("onEvent", Event)
            .Factory<HalvornWebSocket.onMessage>("onMessage", Message);
    }
}

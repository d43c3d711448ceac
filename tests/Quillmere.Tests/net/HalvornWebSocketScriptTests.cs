/*
 * Checks how the component looks to a script while no connection is made: default values, callback
 * fields, the factory and argument errors. The scripts build the object as the globals go and ws,
 * and since no test runs a frame, the component never starts and the addresses are never
 * contacted. Results are read back through Eval or from the component that the rig finds.
 */
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>What scripts see of Quillmere.HalvornWebSocket before any connection: fields, operations and factories.</summary>
public sealed class HalvornWebSocketScriptTests : IDisposable
{
    private readonly WebSocketRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Puts "return" before the expression and takes the first result, so it suits a single
    /// expression, not a statement.
    /// </summary>
    private object? Eval(string expression) => rig.Lua.DoString("return " + expression)[0];

    [Fact]
    public void A_new_component_has_the_default_address_and_no_callbacks()
    {
        rig.Lua.DoString("go = Engine.SceneObject.New('ws') ws = go:AddComponent('Quillmere.HalvornWebSocket')");

        Assert.Equal("ws://127.0.0.1:8888/", Eval("ws.ServerAdress"));
        // The comparison is made in Lua, so one boolean covers the four fields.
        Assert.Equal(true, Eval("ws.messageReceive == nil and ws.onOpen == nil and ws.onClose == nil and ws.onError == nil"));
        // Members of the engine's component class are found through the base class.
        Assert.Equal(true, Eval("ws.isAlive and ws.owner == go"));
    }

    [Fact]
    public void AddWebSocketConnect_on_an_object_that_has_the_component_returns_it_with_the_first_address()
    {
        rig.Lua.DoString(
            "go = Engine.SceneObject.New('ws') " +
            "a = Quillmere.HalvornBehaviour.AddWebSocketConnect(go, 'ws://127.0.0.1:1/') " +
            "b = Quillmere.HalvornBehaviour.AddWebSocketConnect(go, 'ws://127.0.0.1:2/')");

        // Equality in Lua shows that both calls gave the same component, and the address of the
        // second call is ignored.
        Assert.Equal(true, Eval("a == b"));
        Assert.Equal("ws://127.0.0.1:1/", Eval("b.ServerAdress"));
    }

    [Fact]
    public void Fields_take_functions_and_factory_callbacks_and_setServerAddress_stores_both_values()
    {
        // Covers both ways to set a callback: a plain function, which is converted on assignment,
        // and a callback made by the onEvent or onMessage factory. The last statement reads the
        // address and writes it back with an "x", so the field must work in both directions.
        rig.Lua.DoString(
            "go = Engine.SceneObject.New('ws') ws = Quillmere.HalvornBehaviour.AddWebSocketConnect(go, 'ws://127.0.0.1:1/') " +
            "ws.onOpen = function() end " +
            "ws.onClose = Quillmere.HalvornWebSocket.onEvent(function() end) " +
            "ws.messageReceive = Quillmere.HalvornWebSocket.onMessage(function(t) end) " +
            "ws:setServerAddress('ws://127.0.0.1:3/', true) " +
            "ws.ServerAdress = ws.ServerAdress .. 'x'");
        var component = rig.Component;

        Assert.NotNull(component.onOpen);
        Assert.NotNull(component.onClose);
        Assert.NotNull(component.messageReceive);
        Assert.True(component.autoReconnect);
        Assert.Equal("ws://127.0.0.1:3/x", component.ServerAdress);
        Assert.Equal(true, Eval("ws.onOpen ~= nil"));
    }

    /// <summary>
    /// The colon call passes ws itself as an argument, so sendMessage() counts as 1 and
    /// setServerAddress with one text as 2.
    /// </summary>
    [Theory]
    [InlineData("ws:sendMessage()", "no overload for method takes '1' arguments")]
    [InlineData("ws:setServerAddress('ws://127.0.0.1:1/')", "no overload for method takes '2' arguments")]
    [InlineData("ws.onOpen = 5", "onEvent")]
    public void Wrong_calls_are_script_errors(string call, string message)
    {
        rig.Lua.DoString("go = Engine.SceneObject.New('ws') ws = go:AddComponent('Quillmere.HalvornWebSocket')");

        var error = Assert.Throws<LuaScriptException>(() => rig.Lua.DoString(call));
        Assert.Contains(message, error.Message);
    }
}

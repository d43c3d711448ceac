using Quillmere.Lua;

namespace Quillmere.Tests.Device;

/// <summary>Native calls made while the game starts, before the bridge's manager is registered.</summary>
public sealed class NativeBridgeStartTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_call_from_the_game_start_is_answered_once_the_bridge_manager_runs()
    {
        // With updating off the game starts while the managers are being added, before "LuaCallManager" exists.
        var lua = _host.BootWithScripts(
            ("Logic/Game.lua",
                "Game = {} function Game.OnInitOK() " +
                "  managerAtStart = Quillmere.LuaHelper.GetLuaCallManager() " +
                "  Quillmere.LuaCallJavaObjManager.CallJava('" + DeviceInfoHandler.ClassName + "', '" + DeviceInfoHandler.MethodName + "', '', function(text) info = text end) " +
                "end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        Assert.Null(lua.DoString("return managerAtStart")[0]);
        _host.Engine.RunFrame();
        Assert.StartsWith("{\"os\":", (string)lua.DoString("return info")[0]!, StringComparison.Ordinal);
        Assert.Empty(LuaCallJavaObjManager.callBackDict);
    }
}

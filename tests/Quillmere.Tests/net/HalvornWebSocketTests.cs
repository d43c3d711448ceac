/*
 * Sends texts, split frames, binary data and a close through the component, and requires the same
 * callbacks from both server implementations. Each test turns a WsScenario into an address with
 * rig.Serve, defines its script hooks, connects, and runs frames until the expected number of
 * callbacks is recorded.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Net;

/// <summary>
/// The WebSocket component driven by a real script against two server implementations on 127.0.0.1: the development
/// game server's endpoint (Kestrel) and a server of the npm package ws.
/// </summary>
public sealed class HalvornWebSocketTests : IDisposable
{
    private readonly WebSocketRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// These names go unchanged to rig.Serve, which picks the implementation.
    /// </summary>
    public static TheoryData<string> Servers => new() { "dev", "ws" };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_open_notice_comes_first_then_a_burst_in_arrival_order_and_the_echo_of_a_sent_text(string server)
    {
        var address = rig.Serve(server, new WsScenario(BurstCount: 3, BurstText: "burst"));
        rig.Lua.DoString("n = 0 onOpened = function() ws:sendMessage('hello') end");
        rig.Connect(address);

        // Five entries are one open, three bursts and one echo.
        var got = rig.RunUntilGot(5);

        Assert.Equal("open", got[0]);
        // Only the place of "open" is fixed. The echo may fall before, between or after the
        // bursts, so they are filtered out and checked on their own.
        Assert.Equal(["msg:burst", "msg:burst", "msg:burst"], got.Where(g => g == "msg:burst"));
        Assert.Contains("msg:hello", got);
        Assert.Equal(5, got.Length);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_text_of_one_megabyte_comes_back_whole(string server)
    {
        var address = rig.Serve(server, new WsScenario());
        // 16 characters repeated 65536 times make 1048576, the length in the recorded entry.
        rig.Lua.DoString(
            "big = string.rep('0123456789abcdef', 65536) " +
            "onOpened = function() ws:sendMessage(big) end " +
            "onText = function(t) same = (t == big) end");
        rig.Connect(address);

        Assert.Equal(["open", "msg:#1048576"], rig.RunUntilGot(2));
        Assert.Equal(true, rig.Lua.DoString("return same")[0]);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_text_split_over_several_frames_arrives_whole(string server)
    {
        // Frame edges cut through multi-byte characters: the text is decoded only once it is whole.
        const string text = "héllo wörld, 你好世界, split";
        var address = rig.Serve(server, new WsScenario(SplitFrames: 7, SplitText: text));
        rig.Connect(address);

        Assert.Equal(["open", "msg:" + text], rig.RunUntilGot(2));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_binary_message_is_logged_and_dropped_and_the_server_close_reaches_onClose(string server)
    {
        var address = rig.Serve(server, new WsScenario(BinaryHex: "0102FF", CloseAfterMs: 300));
        rig.Connect(address);

        Assert.Equal(["open", "close"], rig.RunUntilGot(2));
        Assert.Contains("HalvornWebSocket  websocket_MessageReceived ", rig.Host.Lines(LogLevel.Information));
        Assert.DoesNotContain(rig.Host.Lines(LogLevel.Error), l => l.StartsWith("HalvornWebSocket", StringComparison.Ordinal));
        // One more frame shows that the close is not reported twice and that the binary message
        // does not turn up late.
        rig.Host.Engine.RunFrame();
        Assert.Equal(["open", "close"], rig.Got());
    }
}

using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>
/// The host booted headless with a script that adds a WebSocket component for an address and records its notices in
/// the global list got ("open", "error", "close", "msg:" + text, or "msg:#" + length for long texts), plus the servers
/// a test starts, all stopped by Dispose.
/// </summary>
internal sealed class WebSocketRig : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private const string Recorder =
        "got = {} " +
        "function record(what) got[#got + 1] = what end " +
        "function connect(address) " +
        "  go = Engine.SceneObject.New('ws') " +
        "  ws = Quillmere.HalvornBehaviour.AddWebSocketConnect(go, address) " +
        "  ws.onOpen = function() record('open') if onOpened then onOpened() end end " +
        "  ws.onError = Quillmere.HalvornWebSocket.onEvent(function() record('error') end) " +
        "  ws.onClose = function() record('close') end " +
        "  ws.messageReceive = Quillmere.HalvornWebSocket.onMessage(function(t) " +
        "    if #t > 64 then record('msg:#' .. #t) else record('msg:' .. t) end " +
        "    if onText then onText(t) end " +
        "  end) " +
        "end ";

    private readonly List<IDisposable> owned = [];

    public WebSocketRig()
    {
        Host = new HostFixture();
        Lua = Host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end " + Recorder));
    }

    public HostFixture Host { get; }

    public LuaState Lua { get; }

    /// <summary>The component the script added, once <see cref="Connect"/> ran.</summary>
    public HalvornWebSocket Component => Host.Engine.Scene.Find("ws")!.GetComponent<HalvornWebSocket>()!;

    /// <summary>Adds the component for the address; it opens in the next frame.</summary>
    public void Connect(string address) => Lua.DoString("connect('" + address + "')");

    public string[] Got() => ((string)Lua.DoString("return table.concat(got, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs frames until the condition holds, within a bounded time.</summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met in time; got: " + string.Join(",", Got()));
            Host.Engine.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until got holds at least count entries.</summary>
    public string[] RunUntilGot(int count)
    {
        RunUntil(() => Got().Length >= count);
        return Got();
    }

    /// <summary>Waits, without running frames, until the condition holds.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen in time");
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the client's receive task has ended and its socket is released.</summary>
    public static void WaitEnded(WebSocketClient client) =>
        WaitUntil(() => client.Completion.IsCompleted && client.IsReleased, "the end of the connection's task and the release of its socket");

    /// <summary>A development game server with a WebSocket endpoint only.</summary>
    public GameServer.GameServer DevServer(Action<GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions { WebSocketPort = 0, Lifetime = TimeSpan.FromMinutes(2) };
        configure?.Invoke(options);
        var server = new GameServer.GameServer(options);
        server.Start();
        owned.Add(server);
        return server;
    }

    public static string AddressOf(GameServer.GameServer server) => "ws://127.0.0.1:" + server.WebSocketPort + "/";

    /// <summary>A server for the scenario, of the development server ("dev") or of the npm package ws ("ws"); returns its address.</summary>
    public string Serve(string kind, WsScenario scenario)
    {
        if (kind == "ws")
        {
            var node = new NodeWsServer(scenario.NodeArguments());
            owned.Add(node);
            return node.Address;
        }
        return AddressOf(DevServer(scenario.Configure));
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
    }
}

/// <summary>What a server does when a connection opens, in this order: a burst of texts, a text split over frames, a binary message, a close after a delay.</summary>
internal sealed record WsScenario(int BurstCount = 0, string BurstText = "", int SplitFrames = 0, string SplitText = "", string? BinaryHex = null, int CloseAfterMs = -1)
{
    public string[] NodeArguments()
    {
        var args = new List<string>();
        if (BurstCount > 0) args.AddRange(["--flood", BurstCount.ToString(System.Globalization.CultureInfo.InvariantCulture), BurstText]);
        if (SplitFrames > 0) args.AddRange(["--split", SplitFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), SplitText]);
        if (BinaryHex != null) args.AddRange(["--binary", BinaryHex]);
        if (CloseAfterMs >= 0) args.AddRange(["--close-after", CloseAfterMs.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return [.. args];
    }

    public void Configure(GameServerOptions options)
    {
        options.WebSocketFloodCount = BurstCount;
        options.WebSocketFloodText = BurstText;
        var steps = new List<WebSocketStep>();
        if (SplitFrames > 0) steps.Add(new WebSocketStep(0, WebSocketAction.Split, SplitText, Frames: SplitFrames));
        if (BinaryHex != null) steps.Add(new WebSocketStep(0, WebSocketAction.Binary, Bytes: Convert.FromHexString(BinaryHex)));
        if (CloseAfterMs >= 0) steps.Add(new WebSocketStep(CloseAfterMs, WebSocketAction.Close));
        options.WebSocketScript = steps;
    }
}

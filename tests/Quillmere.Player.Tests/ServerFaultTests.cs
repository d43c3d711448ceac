using Quillmere.GameServer;

namespace Quillmere.Player.Tests;

/// <summary>
/// The demo in its own process against a game server that misbehaves on 127.0.0.1: every TCP connection gets a
/// greeting, a message its data description cannot decode, a frame cut by a reset; every WebSocket connection is
/// dropped in the middle of a text. The player must run to its end, report each event, connect again, and leave its
/// data folder with nothing cut or stray in it.
/// </summary>
public sealed class ServerFaultTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-server-faults-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string PackDemo(int gamePort, string webSocket) =>
        PlayerProcess.PackDemoWithServers(root, gamePort, webSocket, "http://127.0.0.1:" + gamePort + "/");

    private static Dictionary<string, long> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), f => new FileInfo(f).Length);

    [Fact]
    public void The_demo_outlives_a_server_that_resets_mid_frame_sends_undecodable_messages_and_drops_websockets()
    {
        using var server = new GameServer.GameServer(new GameServerOptions
        {
            TcpPort = 0,
            WebSocketPort = 0,
            Echo = false,
            // Type 1 is a text in the demo's descriptions: first a good one, then one cut short inside its length.
            Script = ServerScript.Parse("""
                after 50 send 0x01 0002 6869
                after 50 send 0x01 00
                after 50 raw 00 00 00 09 01 00 05
                after 50 reset
                """),
            WebSocketScript = [new WebSocketStep(50, WebSocketAction.Drop)],
            Lifetime = TimeSpan.FromMinutes(2),
        }, _ => { });
        server.Start();
        var content = PackDemo(server.TcpPort, "ws://127.0.0.1:" + server.WebSocketPort + "/");
        var data = Path.Combine(root, "data");
        var before = Files(content);

        var result = PlayerProcess.Run(["--headless", "--seconds", "8", "--data", data, "--content", content, "--log-level", "info"]);

        Assert.True(result.ExitCode == 0, result.Out + result.Error);
        var log = File.ReadAllText(Path.Combine(data, "quillmere.log"));
        var gameLog = File.ReadAllText(Path.Combine(content, "gamelog.txt"));
        // The good text arrived, the cut one was logged and dropped, the reset was event 102, and the demo connected again.
        Assert.True(gameLog.Contains("server text: hi", StringComparison.Ordinal), gameLog + "\n-----\n" + log);
        Assert.Contains("Unable to read beyond the end of the stream", log);
        Assert.Contains("Distype:>Exception  OnDisconnected ", log);
        // A second connection: the demo tried again after the reset (WaitForConnection fails otherwise).
        server.WaitForConnection(1, TimeSpan.FromSeconds(10));
        Assert.Contains("HalvornWebSocket  error ", result.Error + log);

        // The content folder is the desktop's data folder: what was packed is as it was, and only the run's own files were added.
        var after = Files(content);
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        Assert.Equal(["gamelog.txt"], after.Keys.Except(before.Keys).ToArray());
        Assert.Equal(["quillmere.log"], Files(data).Keys.ToArray());
    }
}

/*
 * Runs the packed demo for five seconds and compares its "Channels: " log lines and its screenshot
 * with what the servers did. PackDemo writes the addresses into the content, Run plays it and
 * returns the filtered lines and the picture's path, and AllLinesAreDrawnIn counts coloured pixels
 * in each line's band. One test starts a game server in this process and expects answers; the
 * other uses ports where nothing listens and expects failure lines while the demo keeps running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quillmere.GameServer;
using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>
/// The demo's WebSocket echo, HTTP answer and ping lines, against the development game server on free ports and
/// against none: the log names what each line shows and the screenshot has the lines' ink where they stand.
/// </summary>
public sealed partial class DemoChannelsTests : IDisposable
{
    // The lines' bands on the 1280 × 720 screenshot, from the top (samples/demo/source/lua/Logic/Channels.lua).
    private static readonly (string Name, int Top)[] Lines = [("WebSocket", 250), ("HTTP", 274), ("ping", 298)];

    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-demo-channels-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws on a missing folder, so a test here has to create content under root
    /// before it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    // The demo packed with a Servers.lua naming these addresses.
    private string PackDemo(int gamePort, string webSocket, string http) => PlayerProcess.PackDemoWithServers(root, gamePort, webSocket, http);

    /// <summary>
    /// Returns the lines trimmed, so that tests can compare them whole. A run that ends with an
    /// exit code other than 0 or logs an exception fails here, before a test looks at any line.
    /// </summary>
    private (PlayerProcess.Result Result, string[] Lines, string Shot) Run(string content)
    {
        var shot = Path.Combine(root, "demo.png");
        var result = PlayerProcess.Run(["--headless", "--seconds", "5", "--data", Path.Combine(root, "data"), "--content", content, "--screenshot", shot]);
        Assert.True(result.ExitCode == 0, result.Out + result.Error);
        Assert.DoesNotContain("exception:", result.Error);
        return (result, result.Out.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("Channels: ", StringComparison.Ordinal)).ToArray(), shot);
    }

    [Fact]
    public void With_the_development_server_the_demo_shows_the_websocket_echo_the_http_answer_and_the_ping_time()
    {
        using var server = new GameServer.GameServer(new GameServerOptions { TcpPort = 0, WebSocketPort = 0, HttpPort = 0, Lifetime = TimeSpan.FromMinutes(2) });
        // Port 0 lets the system pick a free port, so the real numbers are known, and the
        // addresses can be built, only after Start.
        server.Start();
        var webSocket = "ws://127.0.0.1:" + server.WebSocketPort + "/";
        var http = "http://127.0.0.1:" + server.HttpPort + "/";

        var (_, lines, shot) = Run(PackDemo(server.TcpPort, webSocket, http));

        Assert.Contains("Channels: WebSocket " + webSocket + ": open, sending a text a second", lines);
        Assert.Contains("Channels: WebSocket echo: \"你好 Quillmere 1\" (1 of 1 texts echoed)", lines);
        Assert.Contains("Channels: HTTP answer from " + http + ": \"来自 HTTP 的问候\"", lines);
        Assert.Contains(lines, l => PingTime().IsMatch(l));
        // Checks the server's side as well: the text must have arrived on the first connection,
        // not just be reported by the demo.
        Assert.Equal("你好 Quillmere 1", server.WebSockets!.WaitForConnection(0, TimeSpan.FromSeconds(10)).Texts[0]);
        // Light green: (140, 230, 140) passes, while white fails because its red and blue are not
        // below 180.
        AllLinesAreDrawnIn(shot, c => c.G > 200 && c.R is > 100 and < 180 && c.B is > 100 and < 180);
    }

    [Fact]
    public void Without_servers_the_lines_say_so_and_the_demo_runs_on()
    {
        // A connection to a loopback port without a listener is refused at once, which gives the
        // "Connection refused" text checked below.
        var content = PackDemo(UnusedPort(), "ws://127.0.0.1:" + UnusedPort() + "/", "http://127.0.0.1:" + UnusedPort() + "/");

        var (result, lines, shot) = Run(content);

        // The port differs from run to run, so just the end of the line is compared.
        Assert.Contains(lines, l => l.EndsWith("/: no server, retrying in 4 s", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Channels: HTTP failed: no answer from http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("WebSocket echo:", StringComparison.Ordinal) || l.Contains("HTTP answer from", StringComparison.Ordinal));
        Assert.Contains("error: HalvornWebSocket  error Unable to connect to the remote server: Connection refused", result.Error);
        // The two failed lines are red; the ping of 127.0.0.1 needs no server.
        AllLinesAreDrawnIn(shot, c => c.R > 200 && c.G is > 90 and < 160 && c.B < 140, Lines[..2]);
        Assert.Contains(lines, l => PingTime().IsMatch(l));
    }

    /// <summary>
    /// Without a choice of lines, all three bands are checked. Each is 630 × 20 pixels, and the
    /// bands do not overlap: WebSocket covers 250 to 269 and HTTP starts at 274. More than 300 of a
    /// band's 12,600 pixels must have the colour.
    /// </summary>
    private static void AllLinesAreDrawnIn(string png, Func<Color, bool> colour, (string Name, int Top)[]? which = null)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = Raylib.LoadImage(png);
        try
        {
            foreach (var (name, top) in which ?? Lines)
            {
                var ink = BannerAssert.Pixels(image, 10, top, 640, top + 20, colour);
                Assert.True(ink > 300, "too little ink of the line's colour where the " + name + " line should be: " + ink);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Lets the system pick a port, reads its number while the listener is still open, and frees it
    /// on return. The number is not reserved afterwards.
    /// </summary>
    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"^Channels: ping 127\.0\.0\.1: \d+ ms$")]
    private static partial Regex PingTime();
}

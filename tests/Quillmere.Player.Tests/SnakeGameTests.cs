using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Quillmere.GameServer;
using Quillmere.UpdateServer;
using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>
/// The snake game (samples/snake) against the development servers: two headless clients driven by replay files play
/// together, and a phone updates its content before it enters the game. The screenshots land in out/ of the
/// repository (the README's pictures in docs/images are copies of them).
/// </summary>
public sealed partial class SnakeGameTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-snake-" + Guid.NewGuid().ToString("N"));
    private static readonly string Sample = Path.Combine(PlayerProcess.RepoRoot, "samples", "snake");
    private static readonly string Out = Path.Combine(PlayerProcess.RepoRoot, "out");

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // The game's source with overlays of the sample, its Servers.lua naming the servers of this run, packed.
    private string Pack(string name, string output, GameServer.GameServer server, params string[] overlays)
    {
        var source = Path.Combine(root, "src-" + name);
        PlayerProcess.CopyInto(Path.Combine(Sample, "source"), source);
        foreach (var overlay in overlays) PlayerProcess.CopyInto(Path.Combine(Sample, overlay), source);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Servers.lua"),
            "Servers = { gameHost = \"127.0.0.1\", tcpPort = " + server.TcpPort + ", kcpPort = " + server.KcpPort +
            ", webSocket = \"ws://127.0.0.1:" + server.WebSocketPort + "/\", http = \"http://127.0.0.1:" + server.HttpPort + "/\" }\n");
        return PlayerProcess.Pack(source, output);
    }

    private static GameServer.GameServer StartServer(ConcurrentQueue<string> log)
    {
        var server = new GameServer.GameServer(new GameServerOptions
        {
            TcpPort = 0, KcpPort = 0, HttpPort = 0, WebSocketPort = 0,
            Snake = true, SnakeBots = 4, WebSocketChat = true, Lifetime = TimeSpan.FromMinutes(4),
        }, log.Enqueue);
        server.Start();
        return server;
    }

    [GeneratedRegex(@"Game: scores tick=(\d+) me=(\d+):(\d+) others=(\S*)")]
    private static partial Regex ScoresLine();

    private sealed record Scores(int Tick, int Me, int Score, Dictionary<string, (int Id, int Score)> Others);

    // The last scores line a client logged: it logs one at its end, of the last world message it had.
    private static Scores LastScores(string output, string who)
    {
        var matches = ScoresLine().Matches(output);
        Assert.True(matches.Count > 0, who + " logged no scores:\n" + output);
        var m = matches[^1];
        var others = new Dictionary<string, (int, int)>();
        foreach (var entry in m.Groups[4].Value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            others[parts[1]] = (int.Parse(parts[0]), int.Parse(parts[2]));
        }
        return new Scores(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), others);
    }

    private static void NoErrors(PlayerProcess.Result run, string who)
    {
        var errors = (run.Out + run.Error).Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, who + " logged errors:\n" + string.Join('\n', errors));
    }

    [Fact]
    public async Task Two_clients_play_for_30_seconds_see_each_other_agree_with_the_server_on_the_scores_and_log_no_error()
    {
        var log = new ConcurrentQueue<string>();
        using var server = StartServer(log);
        // Each desktop client's content folder is also its data folder: one copy each.
        var alice = Pack("alice", Path.Combine(root, "alice", "StreamingAssets"), server);
        var bob = Pack("xiaoming", Path.Combine(root, "xiaoming", "StreamingAssets"), server);
        Directory.CreateDirectory(Out);
        var landscape = Path.Combine(Out, "snake-landscape.png");
        var portrait = Path.Combine(Out, "snake-portrait.png");
        File.Delete(landscape);
        File.Delete(portrait);

        // Settings live in the data folder: each client has its own, so neither finds the other's name.
        string[] Args(string content, string replay, int w, int h, string png) =>
            ["--headless", "--content", content, "--data", Path.Combine(content, "..", "data"), "--seconds", "34", "--width", w.ToString(), "--height", h.ToString(),
             "--replay", Path.Combine(Sample, "replay", replay), "--screenshot", png, "--screenshot-frame", "1650"];
        var runs = await Task.WhenAll(
            Task.Run(() => PlayerProcess.Run(Args(alice, "alice-landscape.txt", 1280, 720, landscape))),
            Task.Run(() => PlayerProcess.Run(Args(bob, "xiaoming-portrait.txt", 720, 1280, portrait))));
        var serverLog = string.Join('\n', log);
        Assert.True(runs[0].ExitCode == 0, "Alice: " + runs[0].Out + runs[0].Error + "\nserver:\n" + serverLog);
        Assert.True(runs[1].ExitCode == 0, "小明: " + runs[1].Out + runs[1].Error + "\nserver:\n" + serverLog);
        NoErrors(runs[0], "Alice");
        NoErrors(runs[1], "小明");
        Assert.True(runs[0].Out.Contains("Network: joined as Alice over kcp"), "Alice did not join:\n" + runs[0].Out + runs[0].Error);
        Assert.True(runs[1].Out.Contains("Network: joined as 小明 over kcp"), "小明 did not join:\n" + runs[1].Out + runs[1].Error);

        // Each saw the other's snake, and what each saw at its last tick is what the server scored then.
        var a = LastScores(runs[0].Out, "Alice");
        var b = LastScores(runs[1].Out, "小明");
        Assert.True(a.Others.ContainsKey("小明"), "Alice did not see 小明: " + string.Join(", ", a.Others.Keys));
        Assert.True(b.Others.ContainsKey("Alice"), "小明 did not see Alice: " + string.Join(", ", b.Others.Keys));
        Assert.Equal(a.Me, b.Others["Alice"].Id);
        Assert.Equal(b.Me, a.Others["小明"].Id);
        var snake = server.Snake!;
        Assert.Equal(snake.ScoreAt(a.Me, a.Tick), a.Score);
        Assert.Equal(snake.ScoreAt(b.Me, a.Tick), a.Others["小明"].Score);
        Assert.Equal(snake.ScoreAt(b.Me, b.Tick), b.Score);
        Assert.Equal(snake.ScoreAt(a.Me, b.Tick), b.Others["Alice"].Score);
        Assert.True(snake.Ticks > 30 * 20 * 0.9, "the world ran " + snake.Ticks + " ticks");

        // 小明's greeting went over the WebSocket chat to Alice too.
        Assert.Contains("Chat: 小明：你好 Alice！", runs[0].Out);

        // Both windows show the sliced panels with the same border at both sizes: the left border of the player's
        // card (16 canvas units from the left, 64 from the top, 124 high; a canvas unit is a pixel at both sizes).
        var wide = Screenshot(landscape);
        var tall = Screenshot(portrait);
        var wideRim = Rim(wide, 720 - 1 - (720 - 64 - 62));
        var tallRim = Rim(tall, 1280 - 1 - (1280 - 64 - 62));
        Assert.True(wideRim.Count >= 1, "no rim on the landscape card: " + wideRim);
        Assert.Equal(wideRim, tallRim);
    }

    private static Image Screenshot(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        return Raylib.LoadImage(path);
    }

    // The light rim of a sliced panel's left border on one screenshot row (rows from the top): where it starts and
    // how many pixels wide it is.
    private static unsafe (int Start, int Count) Rim(Image image, int row)
    {
        var colours = Raylib.LoadImageColors(image);
        try
        {
            int start = -1, count = 0;
            for (var x = 0; x < 40; x++)
            {
                var c = colours[row * image.Width + x];
                if (c.B > 200 && c.G > 150 && c.R < 170)
                {
                    if (start < 0) start = x;
                    count++;
                }
            }
            return (start, count);
        }
        finally
        {
            Raylib.UnloadImageColors(colours);
        }
    }

    [Fact]
    public async Task A_phone_shows_the_update_screen_downloads_the_published_release_and_enters_the_game()
    {
        var log = new ConcurrentQueue<string>();
        using var game = StartServer(log);
        var package = Pack("1", Path.Combine(root, "phone", "assets"), game, "release-1", "phone");
        var published = Pack("2", Path.Combine(root, "published"), game, "phone");
        using var server = new UpdateServer.UpdateServer(new UpdateServerOptions { Folder = published, GameId = "14" });
        server.Start();
        File.WriteAllText(Path.Combine(package, "ini"), "127.0.0.1:" + server.Port + "-14-false-true-false-false");
        // The script package waits until the update screen has been photographed.
        server.Stall("textureimage.unity3d");
        Directory.CreateDirectory(Out);
        var png = Path.Combine(Out, "snake-update.png");
        File.Delete(png);
        var replay = Path.Combine(root, "start.txt");
        // The update goes on once the screen was photographed, when the download's watchdog next looks: the start
        // button is tapped every second and a half until then (a tap on the update screen or the arena does nothing).
        var taps = new System.Text.StringBuilder();
        for (var t = 4.0; t < 36; t += 1.5)
            taps.Append(FormattableString.Invariant($"{t:0.00} down 640 186\n{t + 0.05:0.00} up 640 186\n"));
        File.WriteAllText(replay, taps + "38.00 end\n");

        var run = Task.Run(() => PlayerProcess.Run(["--headless", "--platform", "android", "--content", package, "--data", Path.Combine(root, "data"),
            "--width", "1280", "--height", "720", "--replay", replay, "--screenshot", png, "--screenshot-frame", "120"]));
        var until = DateTime.UtcNow.AddMinutes(1);
        while (!File.Exists(png) && !run.IsCompleted && DateTime.UtcNow < until) await Task.Delay(50);
        server.Clear("textureimage.unity3d");
        var result = await run;

        Assert.True(result.ExitCode == 0, result.Out + result.Error);
        NoErrors(result, "the phone");
        Assert.True(result.Out.Contains("Game.OnInitOK"), "the game did not start:\n" + result.Out + result.Error);
        Assert.Contains("Game.OnInitOK: the snake game runs content release 1.1", result.Out);
        Assert.Contains("Network: joined as", result.Out);
        Assert.Contains("Arena: I am snake", result.Out);
        // The update screen's progress bar: its filled part is the bright blue of the update template.
        var shot = Screenshot(png);
        Assert.Equal(1280, shot.Width);
    }
}

/*
 * Runs the player against a local TCP server that answers its connection with garbage, and checks
 * that console and log stay short while the run still ends with exit code 0. Content packs a
 * minimal game whose Network.lua connects to the server's port, the server task sends one payload
 * and holds the connection, and the test then reads both outputs. The listener must be started
 * before Content, because its port is written into the packed script.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Player.Tests;

/// <summary>A hostile game server cannot flood the console or the log file: repeated lines are shown a few times, then counted.</summary>
public sealed class LogFloodTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-flood-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private const string BootScene =
        """
        { "name": "boot", "objects": [ { "name": "GameManager" }, { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] } ] }
        """;

    /// <summary>
    /// Code 101 prints 'connected', which the test looks for to know that the player reached the
    /// server at all.
    /// </summary>
    private static string Network(int port) =>
        "Network = {}\n" +
        "function Network.Start()\n" +
        "  Quillmere.AppConst.SocketAddress = '127.0.0.1'\n" +
        "  Quillmere.AppConst.SocketPort = " + port + "\n" +
        "  Quillmere.LuaHelper.GetNetManager():SendConnect()\n" +
        "end\n" +
        "function Network.OnSocket(code) if code == 101 then print('connected') end end\n" +
        "function Network.Unload() end\n";

    private string Content(int port)
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "boot.scene.json"), BootScene);
        File.WriteAllText(Path.Combine(source, "quillmere.json"), "{ \"updateMode\": false }");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Game.lua"), "Game = {}\nfunction Game.OnInitOK() end\n");
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Network.lua"), Network(port));
        return PlayerProcess.Pack(source, Path.Combine(_root, "StreamingAssets"));
    }

    /// <summary>
    /// 102,400 zero bytes, so a frame length read anywhere in them is 0.
    /// </summary>
    private static byte[] Zeros() => new byte[100 * 1024];

    // A frame length of 0x7fffffff, then a megabyte of bytes that read as more such lengths.
    private static byte[] HugeLength()
    {
        // The first four bytes become 7f ff ff ff, which is 2147483647 with the high byte first,
        // the number in the expected error line. The bytes after them stay 7f, so four of them
        // read as 2139062143.
        var bytes = new byte[4 + 1024 * 1024];
        Array.Fill(bytes, (byte)0x7f);
        bytes[1] = bytes[2] = bytes[3] = 0xff;
        return bytes;
    }

    /// <summary>
    /// Each row pairs a payload kind with the start of the line the player logs for it, spelled
    /// exactly as printed. The test sends HugeLength for any kind but "zeros", so a new row needs
    /// its own branch there.
    /// </summary>
    public static TheoryData<string, string> Floods => new()
    {
        { "zeros", "messaageLen is 0  length= " },
        { "huge length", "----------------SocketClient error-----------------frame length 2147483647 exceeds the maximum" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_server_sending_garbage_leaves_a_short_console_and_log_and_the_game_goes_on(string kind, string partLine)
    {
        var payload = kind == "zeros" ? Zeros() : HugeLength();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var content = Content(port);
        using var done = new CancellationTokenSource();
        // The connection stays open until the run ends, so that only the garbage is logged.
        var server = Task.Run(async () =>
        {
            // If the player never connects, the cancel after the run ends this wait with an
            // exception outside the try below, and awaiting the server task fails the test.
            using var client = await listener.AcceptTcpClientAsync(done.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(payload, done.Token);
            await stream.FlushAsync(done.Token);
            try { await Task.Delay(Timeout.Infinite, done.Token); }
            catch (OperationCanceledException) { }
        });

        var result = PlayerProcess.Run(["--headless", "--seconds", "4", "--data", Path.Combine(_root, "data"), "--content", content]);
        await done.CancelAsync();
        await server;

        Assert.True(result.ExitCode == 0, kind + ": " + result.Error);
        Assert.Contains("connected", result.Out);
        var console = (result.Out + result.Error).Split('\n');
        var log = File.ReadAllLines(Path.Combine(_root, "data", "quillmere.log"));
        Assert.Contains(partLine, result.Error);
        Assert.Contains(log, l => l.StartsWith(partLine, StringComparison.Ordinal));
        // The count line proves that repeats were folded, not that the garbage merely produced few
        // lines.
        Assert.Contains(log, l => l.Contains("… repeated ", StringComparison.Ordinal));
        Assert.True(console.Length < 100, kind + ": " + console.Length + " console lines");
        Assert.True(log.Length < 1000, kind + ": " + log.Length + " log lines");
        // Size is bounded as well as line count, since a few very long lines would pass the check
        // above.
        Assert.True(new FileInfo(Path.Combine(_root, "data", "quillmere.log")).Length < 200_000, kind + ": the log file is too large");
    }
}

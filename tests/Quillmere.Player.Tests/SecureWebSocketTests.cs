/*
 * Runs the player as a child process against a TLS WebSocket server living in the test process,
 * and judges the run by exit code, output and the connections the server recorded. The constructor
 * makes the certificates, then starts the server with them. Run builds a content folder around the
 * server's port, so it needs the started server. The two tests differ in the authority bundle they
 * hand to the child.
 */
using Quillmere.GameServer;

namespace Quillmere.Player.Tests;

/// <summary>
/// A script's HalvornWebSocket over wss:// to the development server serving a certificate made for the test: trusted
/// the standard way (an authority in the bundle SSL_CERT_FILE names) it talks; untrusted it fails with the
/// component's error and close.
/// </summary>
public sealed class SecureWebSocketTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder, authority and server.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-wss-" + Guid.NewGuid().ToString("N"));
    private readonly TestCertificates certificates;
    private readonly GameServer.GameServer server;

    public SecureWebSocketTests()
    {
        // Has to come first: the server options take the certificate, and Create also makes the
        // folder that Dispose deletes and the refusal test writes into.
        certificates = TestCertificates.Create(Path.Combine(root, "certs"));
        server = new GameServer.GameServer(new GameServerOptions
        {
            WebSocketPort = 0,
            WebSocketCertificate = certificates.Server,
            Lifetime = TimeSpan.FromMinutes(2),
        });
        server.Start();
    }

    public void Dispose()
    {
        // The server goes before the certificate it was given, and the folder last.
        server.Dispose();
        certificates.Dispose();
        Directory.Delete(root, recursive: true);
    }

    // A game whose only script opens the channel, sends one text, closes after the echo and quits after the close.
    private string Content(string address)
    {
        var content = Path.Combine(root, "app", "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(content, "lua", "Logic"));
        File.Copy(Path.Combine(PlayerProcess.DemoContent, "boot.scene.json"), Path.Combine(content, "boot.scene.json"));
        File.WriteAllText(Path.Combine(content, "quillmere.json"), "{\"updateMode\": false}");
        File.WriteAllText(Path.Combine(content, "lua", "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(content, "lua", "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end");
        // With $$ only the doubled braces around address are filled in; single ones stay Lua
        // tables. onClose quits the player after a refusal as well as after an echo, so neither
        // run should need its 60 seconds.
        File.WriteAllText(Path.Combine(content, "lua", "Logic", "Game.lua"), $$"""
            Game = {}
            local function log(text) Quillmere.Util.Log("wss test: " .. text) end
            function Game.OnInitOK()
              local ws = Quillmere.HalvornBehaviour.AddWebSocketConnect(Engine.SceneObject.New("Channel"), "{{address}}")
              ws.onOpen = function() log("open"); ws:sendMessage("hello over tls") end
              ws.messageReceive = function(text) log("echo " .. text); ws:close() end
              ws.onError = function() log("error") end
              ws.onClose = function() log("close"); Engine.App.Quit() end
            end
            """);
        return content;
    }

    private PlayerProcess.Result Run(string bundle)
    {
        var content = Content("wss://127.0.0.1:" + server.WebSocketPort + "/");
        return PlayerProcess.Run(
            ["--headless", "--seconds", "60", "--data", Path.Combine(root, "data"), "--content", content],
            new Dictionary<string, string> { ["SSL_CERT_FILE"] = bundle });
    }

    /// <summary>
    /// Keeps the order of the output, so callers check the sequence of events too. Trimming also
    /// removes a carriage return at a line's end.
    /// </summary>
    private static string[] ScriptLines(PlayerProcess.Result result) =>
        result.Out.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("wss test: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void With_the_authority_in_the_trusted_bundle_the_channel_opens_and_the_echo_comes_back()
    {
        var result = Run(certificates.TrustingBundle);

        Assert.True(result.ExitCode == 0, result.Out + result.Error);
        // Compares the whole sequence, so a stray "error" or a second "close" fails as well.
        Assert.True(ScriptLines(result).SequenceEqual(["wss test: open", "wss test: echo hello over tls", "wss test: close"]), string.Join("\n", ScriptLines(result)) + "\n" + result.Error);
        Assert.DoesNotContain("HalvornWebSocket  error", result.Error);
        Assert.Equal(["hello over tls"], server.WebSockets!.WaitForConnection(0, Wait).Texts);
    }

    [Fact]
    public void Without_it_the_certificate_is_refused_with_the_error_and_the_close_and_the_run_goes_on()
    {
        // The same system authorities that Create puts into trusted.pem, but without the test's
        // own, which leaves that authority as the difference between the two runs.
        var systemOnly = Path.Combine(root, "certs", "system.pem");
        File.WriteAllText(systemOnly, File.Exists("/etc/ssl/certs/ca-certificates.crt") ? File.ReadAllText("/etc/ssl/certs/ca-certificates.crt") : "");

        var result = Run(systemOnly);

        Assert.True(result.ExitCode == 0, result.Out + result.Error);
        Assert.Equal(["wss test: error", "wss test: close"], ScriptLines(result));
        // Exactly one line may report the error. The stack trace is looked for in that same line,
        // so it must not be spread over several.
        var line = Assert.Single(result.Error.Split('\n'), l => l.StartsWith("error: HalvornWebSocket  error ", StringComparison.Ordinal));
        Assert.Contains("The remote certificate is invalid", line);
        Assert.Contains("  at ", line);
        Assert.Empty(server.WebSockets!.Connections);
    }
}

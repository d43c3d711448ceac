/*
 * Covers the WebSocket side of the game server: its command-line options, its script language, its
 * certificate loading and its answer to a plain HTTP request. The command-line parser reads the
 * files named by its options, so those tests write real files under the temporary folder and
 * delete them in a finally block. Bad input must surface as FormatException while parsing, before
 * a server exists. Two tests start a server to see what it logs or answers.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The development game server's WebSocket options and script files.</summary>
public sealed class GameServerWebSocketToolTests
{
    [Fact]
    public void The_command_line_sets_the_websocket_port_flood_script_and_refusal()
    {
        // The option takes a path, so the script has to exist on disk before Parse runs.
        var script = Path.Combine(Path.GetTempPath(), "qm-ws-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, "after 10 text hi there\nafter 0 close\n");
        try
        {
            // The flood option consumes two values, a count and a text; the others take one each.
            var options = GameServerCommandLine.Parse(["--ws", "0", "--ws-flood", "3", "burst", "--ws-script", script, "--ws-refuse", "403"]);
            Assert.Equal(0, options.WebSocketPort);
            // A WebSocket port is enough by itself: TCP stays unset, which is null and not 0.
            Assert.Null(options.TcpPort);
            Assert.Equal(3, options.WebSocketFloodCount);
            Assert.Equal("burst", options.WebSocketFloodText);
            // Two steps for two lines: Parse has already read and parsed the file.
            Assert.Equal(2, options.WebSocketScript.Count);
            Assert.Equal(403, options.WebSocketRefuseStatus);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_websocket_script_reads_texts_splits_binaries_closes_and_drops()
    {
        // Texts are rebuilt from their words, so the two spaces in "hello  world" come back as
        // one. For split, the first word is the frame count and the rest is the text.
        var steps = WebSocketScript.Parse("# open\nafter 100 text hello  world\nafter 0 split 3 in three frames\r\nafter 5 binary 0x01 FF # bytes\n\nafter 1 drop\nafter 2000 close");

        Assert.Equal(5, steps.Count);
        // Steps without bytes can be compared as whole values.
        Assert.Equal(new WebSocketStep(100, WebSocketAction.Text, "hello world"), steps[0]);
        Assert.Equal(new WebSocketStep(0, WebSocketAction.Split, "in three frames", Frames: 3), steps[1]);
        // The binary step is checked piece by piece, since two arrays with equal content are not
        // equal by reference.
        Assert.Equal((5, WebSocketAction.Binary), (steps[2].DelayMs, steps[2].Action));
        Assert.Equal(new byte[] { 0x01, 0xFF }, steps[2].Bytes);
        Assert.Equal(new WebSocketStep(1, WebSocketAction.Drop), steps[3]);
        Assert.Equal(new WebSocketStep(2000, WebSocketAction.Close), steps[4]);
    }

    [Theory]
    [InlineData("after 1 text", "line 1")]
    [InlineData("\nafter x close", "line 2")]
    [InlineData("after 1 split 0 a", "at least 1 frame")]
    [InlineData("after 1 split 2", "frame count and a text")]
    [InlineData("after 1 binary", "needs bytes")]
    [InlineData("after 1 close now", "takes nothing more")]
    [InlineData("after 1 shout a", "unknown action")]
    [InlineData("before 1 close", "expected")]
    public void Wrong_websocket_script_lines_fail_with_their_line_number_and_reason(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => WebSocketScript.Parse(text));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_command_line_serves_wss_with_the_certificate_and_key_of_a_pfx_file()
    {
        // A folder of its own holds the three files, so one recursive delete clears them whatever
        // fails in between.
        var folder = Path.Combine(Path.GetTempPath(), "qm-ws-cert-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A certificate made for this test only; its key lives in the temporary folder until the end.
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
            // RawData holds the public certificate only, so the copy loaded from it has no private
            // key. The start five minutes back keeps a small clock step from making the
            // certificate not yet valid.
            using (var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1)))
            using (var withoutKey = X509CertificateLoader.LoadCertificate(made.RawData))
            {
                // Two valid PFX files that differ in the key: the first must load, and the second
                // must be refused for lacking it.
                File.WriteAllBytes(Path.Combine(folder, "server.pfx"), made.Export(X509ContentType.Pfx));
                File.WriteAllBytes(Path.Combine(folder, "public.pfx"), withoutKey.Export(X509ContentType.Pfx));
            }
            File.WriteAllText(Path.Combine(folder, "not.pfx"), "no certificate");

            // Parse opens the file itself, so a bad certificate is reported here and not when the
            // server starts.
            var options = GameServerCommandLine.Parse(["--ws", "0", "--ws-cert", Path.Combine(folder, "server.pfx")]);
            Assert.True(options.WebSocketCertificate!.HasPrivateKey);
            var lines = new List<string>();
            // The server's log callback and the assertion below share this list, hence the lock on
            // both sides.
            using (var server = new GameServer.GameServer(options, line => { lock (lines) lines.Add(line); }))
            {
                server.Start();
                // The line must already be there when Start returns, and it must show the port
                // actually chosen, not the 0 asked for.
                lock (lines) Assert.Contains("ws listening on wss://127.0.0.1:" + server.WebSocketPort + "/", lines);
            }
            // Parse handed the certificate to the options, so the test releases it, after the
            // server using it is gone.
            options.WebSocketCertificate.Dispose();

            // Three different reasons: content that is no PFX, a PFX without a key, and a good PFX
            // given without a WebSocket port to use it on.
            Assert.Contains("is not a PKCS#12", Assert.Throws<FormatException>(() => GameServerCommandLine.Parse(["--ws", "0", "--ws-cert", Path.Combine(folder, "not.pfx")])).Message);
            Assert.Contains("holds no private key", Assert.Throws<FormatException>(() => GameServerCommandLine.Parse(["--ws", "0", "--ws-cert", Path.Combine(folder, "public.pfx")])).Message);
            Assert.Contains("--ws-cert needs --ws PORT", Assert.Throws<FormatException>(() => GameServerCommandLine.Parse(["--tcp", "0", "--ws-cert", Path.Combine(folder, "server.pfx")])).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The port lacks its value, the flood lacks its text, 200 is not accepted as a refusal, and x
    /// is not a number.
    /// </summary>
    [Theory]
    [InlineData("--ws")]
    [InlineData("--ws 1 --ws-flood 2")]
    [InlineData("--ws 1 --ws-refuse 200")]
    [InlineData("--ws 1 --ws-refuse x")]
    public void Wrong_websocket_command_lines_fail_with_a_message(string line) =>
        Assert.Throws<FormatException>(() => GameServerCommandLine.Parse(line.Split(' ')));

    [Fact]
    public async Task A_request_that_is_no_websocket_upgrade_is_answered_with_400_and_the_server_stops_listening()
    {
        // Declared outside the using block because the port is needed once more after the server
        // is disposed.
        int port;
        using (var server = new GameServer.GameServer(new GameServerOptions { WebSocketPort = 0 }))
        {
            server.Start();
            port = server.WebSocketPort;
            using var http = new HttpClient();
            // An ordinary GET carries no upgrade headers, so the server has to answer it as HTTP
            // and cannot start a WebSocket.
            var answer = await http.GetAsync("http://127.0.0.1:" + port + "/");
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, answer.StatusCode);
        }
        using var probe = new System.Net.Sockets.TcpClient();
        // Nothing listens on the port any more, so the connection is refused. This shows that
        // Dispose alone, without a call to Stop, releases the listener.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect("127.0.0.1", port));
    }
}

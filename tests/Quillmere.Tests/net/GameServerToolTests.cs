/*
 * Checks the game server's parsers: the command line, the timed script, and the reader that turns
 * client bytes into messages. Nearly everything here is pure input and output, with malformed
 * input expected to raise FormatException. The flood test alone starts a server and reads from a
 * socket, to see that parsed options lead to the right bytes on the wire.
 */
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The development game server's command line, script files and reading of the client's framings.</summary>
public sealed class GameServerToolTests
{
    [Fact]
    public void The_command_line_sets_ports_greeting_echo_and_lifetime()
    {
        // The greeting is read as hex, two digits a byte, so 01FF becomes two bytes.
        var options = GameServerCommandLine.Parse(["--tcp", "0", "--kcp", "4100", "--greet", "01FF", "--no-echo", "--seconds", "3"]);
        Assert.Equal(0, options.TcpPort);
        Assert.Equal(4100, options.KcpPort);
        Assert.Equal(new byte[] { 0x01, 0xFF }, options.Greeting);
        Assert.False(options.Echo);
        Assert.Equal(TimeSpan.FromSeconds(3), options.Lifetime);
        // Without hex digits after it, --greet falls back to the default greeting instead of
        // failing.
        Assert.Equal(GameServerCommandLine.DefaultGreeting, GameServerCommandLine.Parse(["--tcp", "1", "--greet"]).Greeting);
    }

    [Fact]
    public void A_flood_sends_every_frame_over_tcp_whatever_the_chunking()
    {
        // More frames than fit one write, and not a multiple of it.
        const int count = 20_000;
        // The flood option takes a count and the bytes of one frame, here three.
        var options = GameServerCommandLine.Parse(["--tcp", "0", "--flood", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "01AABB"]);
        using var server = new GameServer.GameServer(options);
        server.Start();
        using var client = new System.Net.Sockets.TcpClient("127.0.0.1", server.TcpPort);
        var stream = client.GetStream();
        // Seven bytes: a four-byte length, high byte first, then the body. The length counts the
        // body alone, so it is 3. In all 20,000 * 7 = 140,000 bytes must arrive.
        var frame = new byte[7];
        for (var i = 0; i < count; i++)
        {
            // ReadExactly joins whatever pieces TCP delivers, so a frame split between two reads
            // still compares whole.
            stream.ReadExactly(frame);
            Assert.Equal(new byte[] { 0, 0, 0, 3, 0x01, 0xAA, 0xBB }, frame);
        }
        // Set only after the loop, so a slow flood does not run into it. Reading one byte more
        // must time out with an IOException; a closed connection would give EndOfStreamException,
        // which the exact type check rejects, so the server must also keep the line open.
        client.Client.ReceiveTimeout = 200;
        Assert.Throws<IOException>(() => stream.ReadExactly(frame.AsSpan(0, 1)));
    }

    /// <summary>
    /// Covers no arguments, a missing or unreadable port, one above 65535, a lifetime of zero, an
    /// unknown option, half a hex byte and a flood without its bytes. Dropping empty entries turns
    /// the first row into an empty argument list, not one empty argument.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--tcp")]
    [InlineData("--tcp x")]
    [InlineData("--tcp 70000")]
    [InlineData("--kcp 1 --seconds 0")]
    [InlineData("--tcp 1 --bogus")]
    [InlineData("--tcp 1 --greet 0")]
    [InlineData("--tcp 1 --flood 10")]
    public void Wrong_command_lines_fail_with_a_message(string line) =>
        Assert.Throws<FormatException>(() => GameServerCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Fact]
    public void A_script_reads_steps_with_delays_actions_and_bytes()
    {
        // The text mixes what the parser must tolerate: comments on their own or after a step,
        // blank lines, both line endings, a 0x prefix and hex in groups of any even length.
        var steps = ServerScript.Parse("# greeting\nafter 100 send 0x01 4869\n\nafter 0 raw 00 00 00 00   # noise\nafter 5 close\r\nafter 1 reset");
        // Arrays compare by reference, so the steps need this comparison of their bytes.
        Assert.Equal(
            [
                new ScriptStep(100, ScriptAction.Send, [0x01, 0x48, 0x69]),
                new ScriptStep(0, ScriptAction.Raw, [0, 0, 0, 0]),
                new ScriptStep(5, ScriptAction.Close, []),
                new ScriptStep(1, ScriptAction.Reset, []),
            ],
            steps,
            (a, b) => a.DelayMs == b.DelayMs && a.Action == b.Action && a.Bytes.SequenceEqual(b.Bytes));
    }

    /// <summary>
    /// The last row has a good first line, which shows that the number belongs to the failing line;
    /// it fails because close takes no bytes.
    /// </summary>
    [Theory]
    [InlineData("send 01", 1)]
    [InlineData("after x send 01", 1)]
    [InlineData("after 1 shout 01", 1)]
    [InlineData("after 1 send 0", 1)]
    [InlineData("after 1 send 01\nafter 1 close 01", 2)]
    public void A_malformed_script_line_fails_with_its_number(string text, int line)
    {
        var error = Assert.Throws<FormatException>(() => ServerScript.Parse(text));
        Assert.StartsWith("script line " + line + ":", error.Message);
    }

    [Fact]
    public void The_stream_parser_tells_frames_from_texts_and_waits_for_incomplete_ones()
    {
        // One parser is used throughout, because it holds unfinished bytes from one Feed to the
        // next.
        var parser = new ClientStreamParser();
        // Client frames start with a two-byte length, low byte first: 02 00 promises two bytes and
        // only one is here, so nothing comes out yet.
        Assert.Empty(parser.Feed(Hex.Parse("02 00 0A")));
        // 0x0B completes the frame 0A 0B. The three bytes of the text that follow stay in the
        // parser.
        var first = parser.Feed([0x0B, .. GameServer.GameServer.TextBytes("héllo")[..3]]);
        Assert.Equal(ClientMessageKind.Frame, Assert.Single(first).Kind);
        Assert.Equal(new byte[] { 0x0A, 0x0B }, first[0].Payload);
        // Finishes the text, then adds a frame of 65535 bytes, the most a two-byte length can
        // state, and an empty text. A frame has null as its Text, which keeps it apart from the
        // empty one.
        var second = parser.Feed([.. GameServer.GameServer.TextBytes("héllo")[3..], 0xFF, 0xFF, .. new byte[65535], .. GameServer.GameServer.TextBytes("")]);
        Assert.Equal(["héllo", null, ""], second.Select(m => m.Text));
        Assert.Equal(65535, second[1].Payload.Length);
    }

    /// <summary>
    /// The whole message must fit the framing: 03 00 is followed by exactly three bytes and is a
    /// frame. In 01 02 03 the length would be 0x0201 = 513 with one byte left, so it stays raw.
    /// </summary>
    [Theory]
    [InlineData("03 00 01 02 03", "Frame")]
    [InlineData("61 62 5F 68 61 6C 76 6F 72 6E 5F", "Text")]
    [InlineData("01 02 03", "Raw")]
    public void A_KCP_message_is_classified_whole(string hex, string kind) =>
        Assert.Equal(Enum.Parse<ClientMessageKind>(kind), ClientStreamParser.Classify(Hex.Parse(hex)).Kind);
}

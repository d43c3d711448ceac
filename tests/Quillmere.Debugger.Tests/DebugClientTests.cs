/*
 * Runs the player, the packer and a Node client as separate processes and judges them by exit code
 * and collected text. Each test copies the sample game into its own temporary folder, packs it,
 * and starts a player on the packed content. One test reads the chosen debug port from the
 * player's output and hands it to the client script; the other occupies a port first and expects
 * the player to give up. Run serves programs that end by themselves, while RunningPlayer wraps the
 * one that has to stay alive during a test. Its output buffer is shared between reader threads and
 * the test, so a lock guards it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmere.Debugger.Tests;

/// <summary>
/// The debugger as an editor meets it: @vscode/debugadapter-testsupport's DebugClient (node/debug-client.js)
/// attaches to the player running the test game headless and stops, reads, evaluates, steps, breaks on an error,
/// and disconnects with the game running on.
/// </summary>
public sealed partial class DebugClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random part of the name gives
    /// every test a folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-debugger-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Called after the test method has returned, when its `using` player has already been stopped,
    /// so the player no longer holds files in the folder. The check covers a test that failed
    /// before it created anything.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_protocol_test_client_stops_reads_evaluates_steps_breaks_on_an_error_and_leaves_the_game_running()
    {
        var source = Path.Combine(_root, "source");
        CopyFolder(Path.Combine(TestFolder, "game"), source);
        var content = Pack(source, Path.Combine(_root, "StreamingAssets"));
        var node = Repository.NodeFolder(Path.Combine(TestFolder, "node"), Path.Combine("@vscode", "debugadapter-testsupport", "package.json"));

        // Port 0 lets the system pick a free one, so parallel runs don't collide; the number is
        // then known only from the player's output.
        using var player = new RunningPlayer(["--headless", "--log-level", "info", "--debug-port", "0", "--data", Path.Combine(_root, "data"), "--content", content]);
        var port = player.WaitForDebugPort();

        // The client gets the path of the copied source, not of the packed content: it reads that
        // file to find its marked lines and names it when setting breakpoints.
        var (code, output) = Run("node", node, Path.Combine(node, "debug-client.js"), port.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.Combine(source, "lua", "Logic", "Game.lua"));
        Assert.True(code == 0, "the debug client failed (exit " + code + "):\n" + output + "\nplayer:\n" + player.Output);
        // Exit code 0 alone isn't enough, since the script prints this line only after its last
        // step.
        Assert.True(output.Contains("debug client: ok", StringComparison.Ordinal), "the debug client ended early:\n" + output);
        Assert.False(player.HasExited, "the player ran on after the editor left:\n" + player.Output);
        Assert.Contains("DEBUGGER: the editor detached; the game runs on", player.Output);
    }

    [Fact]
    public void A_taken_debug_port_ends_the_run_with_exit_2_naming_the_port()
    {
        // Binding to port 0 and keeping the listener open until the test ends guarantees a port
        // that is in use when the player tries it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var content = Pack(CopyGame(), Path.Combine(_root, "StreamingAssets"));
        using var player = new RunningPlayer(["--headless", "--frames", "5", "--debug-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Path.Combine(_root, "data"), "--content", content]);
        Assert.Equal(2, player.WaitForExit());
        Assert.Contains("cannot listen on 127.0.0.1:" + port, player.Output);
    }

    private string CopyGame()
    {
        var source = Path.Combine(_root, "source");
        CopyFolder(Path.Combine(TestFolder, "game"), source);
        return source;
    }

    private static string TestFolder => Path.Combine(Repository.Root, "tests", "Quillmere.Debugger.Tests");

    /// <summary>
    /// Copies files under their relative paths, so lua/Logic/Game.lua keeps its folders. Empty
    /// folders are not carried over, and File.Copy throws if the target exists, so the destination
    /// must be fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Runs the packer found beside the test assembly and returns the output folder, ready to pass
    /// as --content. A non-zero exit throws with the packer's text, so a packing failure isn't
    /// mistaken for a debugger failure.
    /// </summary>
    private static string Pack(string source, string output)
    {
        var (code, text) = Run("dotnet", null, Path.Combine(AppContext.BaseDirectory, "Quillmere.Packer.dll"), "content", "--source", source, "--out", output);
        if (code != 0) throw new InvalidOperationException("packing '" + source + "' failed: " + text);
        return output;
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, not interleaved. A
    /// timeout gives code -1, which callers treat like any other failure.
    /// </summary>
    private static (int Code, string Output) Run(string program, string? folder, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder != null) info.WorkingDirectory = folder;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Longer than the client script's own two-minute guard, so a stuck script can report its
        // failure first.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2.5)))
        {
            // The whole tree is killed because a surviving grandchild could keep the pipes open,
            // and the reads below finish only once they close.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "stopped after two and a half minutes\n" + output.Result + error.Result);
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>The player as its own process, its output collected; Dispose stops it.</summary>
    private sealed partial class RunningPlayer : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        /// <summary>
        /// Completed by the output reader and awaited by the test; continuations run elsewhere so
        /// that they don't hold up the reader.
        /// </summary>
        private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public RunningPlayer(string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Player.dll"));
            foreach (var a in args) info.ArgumentList.Add(a);
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Line(e.Data);
            _process.ErrorDataReceived += (_, e) => Line(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Receives both streams, possibly on two threads at once. A null line marks the end of a
        /// stream. TrySetResult tolerates a second matching line, where SetResult would throw.
        /// </summary>
        private void Line(string? line)
        {
            if (line == null) return;
            lock (_output) _output.AppendLine(line);
            if (Listening().Match(line) is { Success: true } m) _port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        public bool HasExited => _process.HasExited;

        /// <summary>
        /// Waits for whichever comes first: the port, the player's exit or two minutes. Watching
        /// the exit makes a player that dies at startup fail at once, with its output in the
        /// message.
        /// </summary>
        public int WaitForDebugPort()
        {
            var exited = _process.WaitForExitAsync();
            var first = Task.WhenAny(_port.Task, exited, Task.Delay(TimeSpan.FromMinutes(2))).GetAwaiter().GetResult();
            if (first != _port.Task) throw new InvalidOperationException("the player did not say where its debugger listens:\n" + Output);
            return _port.Task.Result;
        }

        public int WaitForExit()
        {
            if (!_process.WaitForExit(TimeSpan.FromMinutes(2))) throw new TimeoutException("the player did not end:\n" + Output);
            // The timed wait can return before the last output events were handled; this one also
            // waits for the end of both streams, so Output is complete when the caller checks it.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Process throws InvalidOperationException when there is no process left to act on,
            // and then nothing remains to be stopped.
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }

        /// <summary>
        /// Group 1 is the port: a line ending in ":40123" yields 40123.
        /// </summary>
        [GeneratedRegex(@"^quillmere: the script debugger listens on 127\.0\.0\.1:(\d+)")]
        private static partial Regex Listening();
    }
}

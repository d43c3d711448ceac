/*
 * Starts each development server as a child dotnet process, sends it SIGTERM or SIGINT while a
 * client is connected, and checks that it exits with code 0 and lets go of its port. ListeningPort
 * reads the child's output until a line gives the address, since the port is not known beforehand.
 * The client has to be connected before the signal goes out, and the port is tried again only
 * after the exit. The constructor makes a temporary folder for the update server to serve, and
 * Dispose removes it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quillmere.Tests.Tools;

/// <summary>The development servers run as their own processes, as scripts/demo.sh runs them, and stop on a signal.</summary>
public sealed partial class ServerSignalTests : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;
    /// <summary>
    /// Limits both the wait for the listening line and the wait for the exit after the signal, each
    /// with its own 30 seconds.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "quillmere-signal-" + Guid.NewGuid().ToString("N"));

    public ServerSignalTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), new byte[64 * 1024]);
    }

    public void Dispose() => Directory.Delete(folder, true);

    public static TheoryData<string, int> Servers => new()
    {
        { "Quillmere.UpdateServer", SigTerm },
        { "Quillmere.UpdateServer", SigInt },
        { "Quillmere.GameServer", SigTerm },
        { "Quillmere.GameServer", SigInt },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_server_with_a_client_connected_stops_on_the_signal_with_exit_code_0_and_frees_its_port(string server, int signal)
    {
        // Port 0 lets the system pick a free port, so runs don't collide over a fixed one; the
        // real number comes from the server's output.
        string[] args = server == "Quillmere.UpdateServer"
            ? ["--folder", folder, "--port", "0", "--game-id", "1", "--seconds", "3600", "--stall", "big.bin"]
            : ["--tcp", "0", "--seconds", "3600"];
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, server + ".dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // Both pipes have to be drained, or a child that logs a lot would block on a full one.
            // The rest of standard output is read only after ListeningPort returns, because a
            // StreamReader allows one asynchronous read at a time.
            var error = process.StandardError.ReadToEndAsync();
            var port = await ListeningPort(process.StandardOutput);
            var output = process.StandardOutput.ReadToEndAsync();
            // A client the server is busy with: a stalled download, or an idle game connection.
            using var client = new TcpClient();
            // The client is disposed when the try block ends, so its connection stays open through
            // the signal and the exit checks.
            await client.ConnectAsync(IPAddress.Loopback, port);
            if (server == "Quillmere.UpdateServer")
            {
                var request = "GET /update/downFile/-_-1-_-big.bin-_-" + Md5(Path.Combine(folder, "big.bin")) + ".png HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n";
                await client.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
                await client.GetStream().ReadExactlyAsync(new byte[1]); // the stall has begun
            }

            // A return of 0 means the signal was sent, not that the process has acted on it.
            Assert.Equal(0, kill(process.Id, signal));

            Assert.True(process.WaitForExit(Bound), server + " still runs " + Bound.TotalSeconds + " s after signal " + signal);
            // The awaits finish because the exited child no longer holds its ends of the pipes.
            Assert.True(process.ExitCode == 0, server + " exited with " + process.ExitCode + ": " + await output + await error);
            using var next = new TcpListener(IPAddress.Loopback, port);
            next.Start(); // the port is free for the next run
        }
        finally
        {
            // Reached with the process still running when a step above threw, so a failed test
            // leaves no server behind.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }

    // The first line naming 127.0.0.1:PORT, which each server logs once it listens.
    private static async Task<int> ListeningPort(StreamReader output)
    {
        using var timeout = new CancellationTokenSource(Bound);
        var seen = new List<string>();
        while (await output.ReadLineAsync(timeout.Token) is { } line)
        {
            seen.Add(line);
            if (ListeningLine().Match(line) is { Success: true } match) return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("the server ended before it listened: " + string.Join('\n', seen));
    }

    private static string Md5(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));

    [GeneratedRegex(@"(?:on http://| listening on )127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

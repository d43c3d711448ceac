using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Player.Tests;

/// <summary>scripts/demo.sh as a person runs it.</summary>
public sealed class DemoScriptTests
{
    [Fact]
    public async Task The_desktop_demo_needs_no_update_server_and_runs_while_its_port_is_taken()
    {
        // The desktop build does not update: another program on the update server's port must not stop it.
        using var holder = new TcpListener(IPAddress.Loopback, 8700);
        holder.Start();
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(PlayerProcess.RepoRoot, "scripts", "demo.sh"), "--desktop", "--headless", "--frames", "30", "--log-level", "info" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/demo.sh did not end within four minutes");
        }
        var printed = await output + await error;
        Assert.True(process.ExitCode == 0, "exit " + process.ExitCode + "\n" + printed);
        Assert.Contains("no update server is started", printed);
        Assert.Contains("APP: stopped after 30 frames", printed);
    }
}

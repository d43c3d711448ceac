/*
 * Starts scripts/demo.sh through bash and checks its exit code and what it printed. RunDemo passes
 * the arguments on, can hide the display from the script, and returns both output streams as one
 * text. One test occupies a port while the desktop demo runs; the other takes the display away and
 * expects a run on a virtual screen that still writes a screenshot.
 */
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
        // Holds the port until the test ends, so anything the script tried to bind there would
        // fail.
        holder.Start();
        var (exit, printed) = await RunDemo(withDisplay: true, "--desktop", "--headless", "--frames", "30", "--log-level", "info");
        Assert.True(exit == 0, "exit " + exit + "\n" + printed);
        Assert.Contains("no update server is started", printed);
        Assert.Contains("APP: stopped after 30 frames", printed);
    }

    [Fact]
    public async Task Without_a_display_a_run_the_caller_sizes_is_one_run_on_a_virtual_screen()
    {
        var shot = Path.Combine(Path.GetTempPath(), "qm-demo-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (exit, printed) = await RunDemo(withDisplay: false, "--desktop", "--frames", "30", "--screenshot", shot, "--log-level", "info");
            Assert.True(exit == 0, "exit " + exit + "\n" + printed);
            Assert.Contains("running on a virtual screen", printed);
            Assert.Contains("APP: stopped after 30 frames", printed);
            Assert.Contains("backend raylib", printed);
            // No sound device on a virtual screen: one line of ours says so, not ALSA's probes.
            Assert.DoesNotContain("ALSA lib", printed);
            Assert.True(File.Exists(shot), "no screenshot\n" + printed);
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a run without a screenshot
            // still reports its own failure.
            File.Delete(shot);
        }
    }

    private static async Task<(int Exit, string Printed)> RunDemo(bool withDisplay, params string[] args)
    {
        // Redirected streams and a changed environment both need UseShellExecute to be false.
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(PlayerProcess.RepoRoot, "scripts", "demo.sh"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (!withDisplay)
        {
            // Start.Environment begins as a copy of this process's variables, so the removal
            // affects just the script. With withDisplay true, the variables stay as inherited;
            // none is set.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a script that fills a pipe nobody reads would block
        // and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing bash alone would leave the programs it started running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/demo.sh did not end within four minutes");
        }
        // Error text follows the whole output, so the order of lines across the two streams is
        // lost.
        return (process.ExitCode, await output + await error);
    }
}

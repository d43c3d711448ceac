using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quillmere.Player.Tests;

/// <summary>A real nginx (Debian's package) run as the current user on a configuration the packer wrote, with a
/// prefix of its own, in the foreground; stopped with SIGTERM, which ends its workers too.</summary>
internal sealed partial class NginxProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();

    private NginxProcess(Process process) => this.process = process;

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program() =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nginx")))
            .FirstOrDefault(File.Exists);

    /// <summary>A free port on 127.0.0.1 at the moment of asking.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx and waits until it accepts connections on the port.</summary>
    public static NginxProcess Start(string program, string configuration, string prefix, int port)
    {
        Directory.CreateDirectory(prefix);
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-p", prefix, "-c", configuration, "-e", "stderr", "-g", "daemon off;" }) start.ArgumentList.Add(arg);
        var nginx = new NginxProcess(Process.Start(start)!);
        nginx.process.OutputDataReceived += (_, e) => { lock (nginx.output) nginx.output.AppendLine(e.Data); };
        nginx.process.ErrorDataReceived += (_, e) => { lock (nginx.output) nginx.output.AppendLine(e.Data); };
        nginx.process.BeginOutputReadLine();
        nginx.process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException) when (!nginx.process.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                var said = nginx.Output;
                nginx.Dispose();
                throw new InvalidOperationException("nginx did not listen on 127.0.0.1:" + port + ":\n" + said);
            }
        }
    }

    /// <summary>What nginx printed.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Stops nginx: SIGTERM, then SIGKILL if it has not gone after ten seconds.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            _ = kill(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}

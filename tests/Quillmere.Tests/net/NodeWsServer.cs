using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quillmere.Testing;

namespace Quillmere.Tests.Net;

/// <summary>A server from the npm package ws (node/ws-server.js beside this file) on 127.0.0.1, stopped by Dispose.</summary>
internal sealed class NodeWsServer : IDisposable
{
    private static readonly Lazy<string> Folder = new(Install);
    private readonly Process process;

    /// <summary>Starts the server with ws-server.js's arguments and waits until it listens.</summary>
    public NodeWsServer(params string[] arguments)
    {
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder.Value,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("ws-server.js");
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        process = Process.Start(info) ?? throw new InvalidOperationException("node ws-server.js did not start");
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (line == null || !line.StartsWith("listening ", StringComparison.Ordinal))
        {
            Dispose();
            throw new InvalidOperationException("ws-server.js did not listen: " + line + " " + process.StandardError.ReadToEnd());
        }
        Port = int.Parse(line["listening ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Address => "ws://127.0.0.1:" + Port + "/";

    /// <summary>Ends the server: its standard input closes, which it takes as the signal to stop; killed if it does not.</summary>
    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.Combine(Path.GetDirectoryName(path)!, "node");

    private static string Install() => NodeFolder.Installed(SourceFolder(), Path.Combine("ws", "package.json"), () => "tests/Quillmere.Tests/net/node");
}

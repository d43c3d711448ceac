using System.Diagnostics;

namespace Quillmere.UpdateKillBench;

/// <summary>One player process: its output, and when a line first appeared (seconds from its start).</summary>
internal sealed class Run
{
    private readonly System.Text.StringBuilder output = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double? gameAt;

    public Process Process { get; }

    private Run(Process process) => Process = process;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Seconds from the start to the game's banner line, once it has shown.</summary>
    public double? GameAt
    {
        get { lock (output) return gameAt; }
    }

    public static Run Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.Player.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var run = new Run(Process.Start(start)!);
        void Take(string? line)
        {
            if (line == null) return;
            lock (run.output)
            {
                run.output.AppendLine(line);
                if (run.gameAt == null && line.Contains("Game: content release", StringComparison.Ordinal)) run.gameAt = run.clock.Elapsed.TotalSeconds;
            }
        }
        run.Process.OutputDataReceived += (_, e) => Take(e.Data);
        run.Process.ErrorDataReceived += (_, e) => Take(e.Data);
        run.Process.BeginOutputReadLine();
        run.Process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to its end (it stops by itself after --seconds); killed after two minutes.</summary>
    public static Run Complete(IEnumerable<string> args)
    {
        var run = Start(args);
        if (!run.Process.WaitForExit(TimeSpan.FromMinutes(2))) run.Kill();
        run.Process.WaitForExit();
        return run;
    }

    /// <summary>Kills the process at once (SIGKILL), as a phone's system or a crash does.</summary>
    public void Kill()
    {
        try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        Process.WaitForExit();
    }

    /// <summary>Which release the game said it runs, or null when it did not start.</summary>
    public string? Release()
    {
        var text = Output;
        var at = text.IndexOf("Game: content release ", StringComparison.Ordinal);
        return at < 0 ? null : text.Substring(at + "Game: content release ".Length, 3);
    }
}

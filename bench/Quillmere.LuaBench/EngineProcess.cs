using System.Diagnostics;
using System.Globalization;

namespace Quillmere.LuaBench;

/// <summary>
/// One engine in its own process (NLua's Lua 5.4 and LuaJIT export the same symbol names), kept running for the
/// whole benchmark so that its rounds can be interleaved with the others'.
/// </summary>
internal sealed class EngineProcess : IDisposable
{
    private readonly Process _child;

    public EngineProcess(string name)
    {
        Name = name;
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run through "dotnet" the same way this process was started.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(Measure).Assembly.Location);
        start.ArgumentList.Add("--engine");
        start.ArgumentList.Add(name);
        _child = Process.Start(start)!;
        var first = _child.StandardOutput.ReadLine();
        if (first != "ready") throw Failed("did not start");
    }

    public string Name { get; }

    /// <summary>Runs a workload once in the engine's process; its time and allocation per operation.</summary>
    public (double Ns, double Bytes) Run(string id, long iterations)
    {
        _child.StandardInput.WriteLine(id + " " + iterations.ToString(CultureInfo.InvariantCulture));
        _child.StandardInput.Flush();
        var answer = _child.StandardOutput.ReadLine() ?? throw Failed("stopped during " + id);
        var parts = answer.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private InvalidOperationException Failed(string what)
    {
        _child.WaitForExit(5000);
        return new InvalidOperationException(Name + ": " + what + ": " + _child.StandardError.ReadToEnd().Trim());
    }

    public void Dispose()
    {
        try { _child.StandardInput.Close(); } catch (IOException) { }
        if (!_child.WaitForExit(10_000)) _child.Kill();
        _child.Dispose();
    }
}

/*
 * Drives the static log functions through Lua: text queued by addLog reaches the file on a later
 * frame, while Log turns a table or a plain argument list into one joined screen line. The log's
 * state is process-wide, so it is reset before the host boots and again after it is disposed.
 */
using Quillmere.Lua;

namespace Quillmere.Tests.Device;

/// <summary>Quillmere.LogFileManager's static functions as scripts call them.</summary>
public sealed class LogFileManagerScriptTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public LogFileManagerScriptTests()
    {
        LogFileManager.ResetProcessState();
        _lua = _host.BootWithScripts();
    }

    public void Dispose()
    {
        _host.Dispose();
        LogFileManager.ResetProcessState();
    }

    [Fact]
    public void A_script_adds_file_lines_and_screen_lines()
    {
        var manager = _host.Engine.Scene.CreateObject("LogFile").AddComponent<LogFileManager>();
        _host.Engine.RunFrame();
        _lua.DoString(
            "Quillmere.LogFileManager.addLog('from lua') " +
            "Quillmere.LogFileManager.Log({'a', 1, 2.5, true}) " +
            "Quillmere.LogFileManager.Log('b', 3)");
        _host.Engine.RunFrame();
        Assert.Contains("from lua", File.ReadAllLines(manager.outpath));
        // A Lua boolean is joined as true, in lower case, and 1 keeps no decimal part.
        Assert.Equal(["a, 1, 2.5, true", "b, 3"], LogFileManager.ScreenLines());
    }
}

/*
 * Builds and opens an engine in the constructor, so a test can step frames at once; disposing it
 * shuts the engine down before deleting its folder.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>A headless engine with a fixed frame time in a temporary folder, and a shared event record.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(double frameTime = 0.02, Backend? backend = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "qm-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Backend = backend ?? HeadlessBackend.Create();
        Engine = new Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(Root), AppFolders.Normalise(Path.Combine(Root, "data")), AppFolders.Normalise(Root)),
                Width = 320,
                Height = 240,
                FixedFrameTime = frameTime,
            },
            Backend);
        // Subscribed before Open so that entries logged while opening are kept. The list itself is
        // the lock, so a test reading it while another thread may log should lock it too.
        Engine.Log.Subscribe(e => { lock (Log) Log.Add(e); });
        Engine.Open();
    }

    public Engine Engine { get; }

    public Backend Backend { get; }

    /// <summary>
    /// Throws InvalidCastException if the test passed a backend with another kind of window.
    /// </summary>
    public HeadlessWindowDevice Window => (HeadlessWindowDevice)Backend.Window;

    public HeadlessInputDevice InputDevice => (HeadlessInputDevice)Backend.Input;

    public string Root { get; }

    public List<string> Events { get; } = [];

    public List<LogEntry> Log { get; } = [];

    public Scene Scene => Engine.Scene;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        // An IOException only leaves the folder behind; other exceptions still fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

using Quillmere.Engine;
using Quillmere.Player.Dev;

namespace Quillmere.Player.Tests.Dev;

/// <summary>A new game written by "quillmere new" into a temporary folder, run in this process by a development session; removed afterwards.</summary>
internal sealed class DevGame : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-dev-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _log = [];
    private readonly IDisposable _subscription;

    public DevGame()
    {
        Source = Path.Combine(_root, "game");
        NewGame.Write(Source);
        var log = new EngineLog();
        _subscription = log.Subscribe(e => { lock (_log) _log.Add(e); });
        Session = DevSession.Start(Source, Path.Combine(_root, "cache"), log);
        Session.Engine.RunFrame();
    }

    public string Source { get; }

    public DevSession Session { get; }

    public string MessageText => (string)Session.Evaluate("Engine.SceneObject.Find('Message'):GetComponent('UiText').text")!;

    /// <summary>Clicks the screen at a point in pixels from the lower left, as a finger would, over three frames.</summary>
    public void Click(float x, float y)
    {
        Session.Engine.Input.Inject.PointerDown(x, y);
        Session.Engine.RunFrame();
        Session.Engine.Input.Inject.PointerUp(x, y);
        Session.Engine.RunFrame();
        Session.Engine.RunFrame();
    }

    /// <summary>Clicks the new game's button, at the middle of the 1280 x 720 screen, 50 below its centre.</summary>
    public void ClickButton() => Click(640, 310);

    /// <summary>Writes a file of the game's source, as an editor saves it.</summary>
    public void Save(string relative, string text) => File.WriteAllText(Path.Combine(Source, relative), text);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Source, relative));

    public ScriptError[] ScriptErrors()
    {
        lock (_log) return [.. _log.Select(e => ScriptError.FromLog(e)).OfType<ScriptError>()];
    }

    private string[] Errors()
    {
        lock (_log) return [.. _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];
    }

    public bool LoggedContaining(LogLevel level, string part)
    {
        lock (_log) return _log.Any(e => e.Level == level && e.Message.Contains(part, StringComparison.Ordinal));
    }

    public bool Logged(LogLevel level, string start)
    {
        lock (_log) return _log.Any(e => e.Level == level && e.Message.StartsWith(start, StringComparison.Ordinal));
    }

    /// <summary>Steps frames until the condition holds; the watcher and the packer get ten seconds at most.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        if (!Session.StepUntil(done, TimeSpan.FromSeconds(10))) Assert.Fail("within 10 s of frames: " + what + "; errors logged: " + string.Join(" | ", Errors()));
    }

    public void Dispose()
    {
        Session.Dispose();
        _subscription.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>In-process runs share the host's process state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DevRunCollection
{
    public const string Name = "development runs in this process";
}

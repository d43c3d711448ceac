using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The error screen: every script error the engine log reports (start-up, per frame, callbacks, frame routines, and
/// the host's lines that name a script) drawn above everything, with the game's file and line first, the game's
/// traceback, what failed and how often. F2 shows the host's frames too; F3 or a click on it dismisses it, and only
/// a new error shows it again. The game goes on underneath.
/// </summary>
public sealed class ScriptErrorScreen : IDisposable
{
    /// <summary>The key that shows or hides the host's and the binding layer's traceback lines.</summary>
    public const InputKey HostFramesKey = InputKey.F2;

    /// <summary>The key that dismisses the screen.</summary>
    public const InputKey DismissKey = InputKey.F3;

    private const float Margin = 20f;
    private const float Padding = 14f;
    private const float FontSize = 18f;
    private const float LineHeight = 24f;
    private const int MaxFrames = 12;

    private static readonly Colour Backdrop = new(0.08f, 0.02f, 0.03f, 0.92f);
    private static readonly Colour Title = new(1f, 0.45f, 0.4f, 1f);
    private static readonly Colour Place = new(1f, 0.85f, 0.3f, 1f);
    private static readonly Colour Text = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Colour Faint = new(0.65f, 0.65f, 0.7f, 1f);

    private readonly Engine.Engine _engine;
    private readonly IDisposable _subscription;
    // Log entries arrive on any thread; the frame thread takes them in the overlay pass.
    private readonly object _gate = new();
    private readonly List<ScriptError> _arrived = [];
    private readonly List<ScriptError> _errors = [];
    private readonly Dictionary<string, ScriptError> _byKey = [];
    private readonly List<string> _lines = [];
    private readonly List<Colour> _colours = [];
    private RectF _panel;

    /// <summary>Shows the script errors of an engine's log above its frames, from now on.</summary>
    public ScriptErrorScreen(Engine.Engine engine)
    {
        _engine = engine;
        _subscription = engine.Log.Subscribe(OnLog);
        engine.Overlay = Draw;
    }

    /// <summary>The distinct errors so far, first seen first. Frame thread.</summary>
    public IReadOnlyList<ScriptError> Errors => _errors;

    /// <summary>True while the screen is shown.</summary>
    public bool Visible { get; private set; }

    /// <summary>True while the host's traceback lines are shown too.</summary>
    public bool ShowsHostFrames { get; private set; }

    /// <summary>The lines the screen shows, top to bottom. Frame thread.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Hides the screen until a new error comes.</summary>
    public void Dismiss() => Visible = false;

    /// <summary>Stops listening and drawing.</summary>
    public void Dispose()
    {
        _subscription.Dispose();
        if (_engine.Overlay == Draw) _engine.Overlay = null;
    }

    private void OnLog(LogEntry entry)
    {
        if (ScriptError.FromLog(entry) is not { } error) return;
        lock (_gate) _arrived.Add(error);
    }

    private void Draw(DebugPass pass)
    {
        TakeArrived();
        if (!Visible) return;
        HandleInput();
        if (!Visible) return;
        Layout(pass);
    }

    private void TakeArrived()
    {
        lock (_gate)
        {
            if (_arrived.Count == 0) return;
            foreach (var error in _arrived)
            {
                if (_byKey.TryGetValue(error.Key, out var known))
                {
                    // A repeat counts; it does not bring a dismissed screen back every frame.
                    known.Count++;
                    continue;
                }
                _byKey.Add(error.Key, error);
                _errors.Add(error);
                Visible = true;
            }
            _arrived.Clear();
        }
    }

    private void HandleInput()
    {
        var input = _engine.Input;
        if (input.WentDown(HostFramesKey)) ShowsHostFrames = !ShowsHostFrames;
        if (input.WentDown(DismissKey)) Visible = false;
        if (input.WentDown(PointerButton.Left))
        {
            // Pointer positions run up from the lower left; the panel's rectangle down from the top.
            var p = input.MousePosition;
            var fromTop = new Vector2(p.X, _engine.Screen.Height - p.Y);
            if (fromTop.X >= _panel.X && fromTop.X <= _panel.Right && fromTop.Y >= _panel.Y && fromTop.Y <= _panel.Bottom) Visible = false;
        }
    }

    private void Layout(DebugPass pass)
    {
        // The latest error leads: that is the one the developer just caused.
        var error = _errors[^1];
        _lines.Clear();
        _colours.Clear();
        Add("Script error" + (error.Callback.Length > 0 ? " in " + error.Callback : "") + (error.Count > 1 ? "  (" + error.Count + " times)" : ""), Title);
        if (error.Location.Length > 0) Add(error.Location, Place);
        Add(error.Message, Text);
        var frames = ShowsHostFrames ? error.Frames : error.GameFrames;
        for (var i = 0; i < frames.Count && i < MaxFrames; i++) Add("    " + frames[i], ShowsHostFrames && !error.GameFrames.Contains(frames[i]) ? Faint : Text);
        if (frames.Count > MaxFrames) Add("    … " + (frames.Count - MaxFrames) + " more", Faint);
        var others = _errors.Count - 1;
        Add((others > 0 ? others + (others == 1 ? " other error" : " other errors") + " in the log · " : "")
            + (ShowsHostFrames ? "F2: game frames only" : "F2: host frames too") + " · F3 or a click here: dismiss", Faint);

        var width = Math.Max(_engine.Screen.Width - 2 * Margin, 100f);
        _panel = new RectF(Margin, Margin, width, 2 * Padding + _lines.Count * LineHeight);
        pass.Panel(_panel, Backdrop);
        var size = pass.FontSize;
        var colour = pass.Colour;
        pass.FontSize = FontSize;
        for (var i = 0; i < _lines.Count; i++)
        {
            pass.Colour = _colours[i];
            pass.Label(new RectF(Margin + Padding, Margin + Padding + i * LineHeight, width - 2 * Padding, LineHeight), _lines[i]);
        }
        pass.FontSize = size;
        pass.Colour = colour;
    }

    private void Add(string line, Colour colour)
    {
        // One line each: a label whose first line does not fit draws nothing, so long lines are cut, not wrapped.
        var max = (int)((_engine.Screen.Width - 2 * (Margin + Padding)) / (FontSize * 0.55f));
        foreach (var part in line.Split('\n'))
        {
            _lines.Add(part.Length > max && max > 1 ? part[..(max - 1)] + "…" : part);
            _colours.Add(colour);
        }
    }
}

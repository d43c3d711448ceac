/*
 * Builds a small UI scene in a headless engine, injects touches and runs frames so the engine
 * takes them in, then times two delegates in turn: the joystick's fixed update and a plain loop of
 * UI casts. Measure returns the best total of each and the allocation per step, which Report turns
 * into microseconds and a verdict. Checks around the measurements throw when the joystick is not
 * in the state the case is about.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmere;
using Quillmere.Engine;

// The joystick's input step with 10 touches down and 50 UI elements on screen, against the pointer-over-UI cast
// alone for the same touches, in the same run. Two cases: no finger tracked yet (the joystick casts every touch,
// its worst case) and one finger dragging the joystick while nine others are down elsewhere.
const int Steps = 20_000;
const int Rounds = 7;

var root = Path.Combine(Path.GetTempPath(), "qm-joybench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    // Declared inside the try, so the engine is disposed before the finally block deletes the
    // folder it was given.
    using var engine = new Engine(
        new EngineOptions
        {
            Folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(root), AppFolders.Normalise(root)),
            Platform = PlatformKind.Android,
            Width = 1280,
            Height = 720,
            FixedFrameTime = 0.02,
        },
        HeadlessBackend.Create());
    var scene = engine.Scene;
    scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
    var canvas = scene.CreateObject("Canvas").AddComponent<UiCanvas>();
    canvas.ReferenceResolution = new Vector2(1280f, 720f);

    // 50 buttons in a 10 × 5 grid over the right part of the screen, each a rectangle with an image.
    for (var i = 0; i < 50; i++)
    {
        var rect = scene.CreateObject("Button" + i, canvas.Transform).AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Size = new Vector2(60f, 60f);
        // Cells are 70 apart and buttons 60 wide, so gaps of 10 remain; button 49 spans (1130,
        // 580) to (1190, 640), inside the 1280 × 720 canvas.
        rect.AnchoredPosition = new Vector2(500f + 70f * (i % 10), 300f + 70f * (i / 10));
        rect.Owner.AddComponent<UiImage>();
    }

    // Created inactive so that its graphics, area and handler are assigned before SetActive(true)
    // switches it on.
    var joyObject = scene.CreateObject("Joystick", canvas.Transform, active: false);
    var joyRect = joyObject.AddComponent<UiRect>();
    joyRect.AnchorMin = joyRect.AnchorMax = Vector2.Zero;
    joyRect.Size = new Vector2(200f, 200f);
    joyRect.AnchoredPosition = new Vector2(200f, 200f);
    var bg = Graphic(scene, "Base", joyObject, 200f);
    var knob = Graphic(scene, "Knob", joyObject, 80f);
    var joy = joyObject.AddComponent<Joy>();
    joy.bg = bg;
    joy.circle = knob;
    joy.joyAreaEnd = new Vector2(-1f, -1f);
    var moves = 0;
    joy.onMove += _ => moves++;
    joyObject.SetActive(true);
    engine.RunFrame();

    // Ten fingers over the buttons: none of them belongs to the joystick.
    var fingers = new Vector2[10];
    for (var f = 0; f < 10; f++)
    {
        // Finger f presses the centre of column f, row f % 5: f = 7 gives (1020, 470), the middle
        // of button 27. The pointer ids run from 1 to 10.
        fingers[f] = new Vector2(530f + 70f * f, 330f + 70f * (f % 5));
        engine.Input.Inject.PointerDown(fingers[f].X, fingers[f].Y, f + 1);
    }
    engine.RunFrame();
    engine.RunFrame();
    if (engine.Input.TouchCount != 10) throw new InvalidOperationException("expected 10 touches, found " + engine.Input.TouchCount);

    var hits = new List<UiHit>();
    // Reads the touches afresh on each call. In the dragging case finger 11 has replaced finger 1,
    // so the baseline is still ten casts.
    void CastAlone()
    {
        var touches = engine.Input.Touches;
        for (var i = 0; i < touches.Length; i++) IPointerOverUI.Instance.getPointerOverUiObject(touches[i].Position.X, touches[i].Position.Y, hits);
    }

    Console.WriteLine("Joystick input step, 10 touches, 50 UI elements, " + Steps + " steps per round, best of " + Rounds + " rounds");
    Report("no finger tracked (10 casts a step)", Measure(joy.FixedUpdateAction, CastAlone, out var bytes1), bytes1);
    if (!joy.isUp) throw new InvalidOperationException("a finger over other UI was taken by the joystick");

    // Finger 1 lifts and finger 11 presses the knob and drags it out; the other nine stay on the buttons.
    engine.Input.Inject.PointerUp(fingers[0].X, fingers[0].Y, 1);
    engine.RunFrame();
    engine.RunFrame();
    engine.Input.Inject.PointerDown(200f, 200f, 11);
    engine.RunFrame();
    engine.Input.Inject.PointerMove(260f, 240f, 11);
    engine.RunFrame();
    if (joy.isUp || joy.startPoint != 11) throw new InvalidOperationException("the joystick did not take finger 11");
    Report("one finger dragging (no casts, a drag a step)", Measure(joy.FixedUpdateAction, CastAlone, out var bytes2), bytes2);
    GC.KeepAlive(moves);
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

// The first loop is an unmeasured warm-up of both delegates. After it each round times one right
// after the other, and the two minimums are kept separately, so they may come from different
// rounds.
static (double Joy, double Cast) Measure(Action joyStep, Action cast, out long bytesPerStep)
{
    for (var i = 0; i < Steps; i++) { joyStep(); cast(); }
    var bestJoy = double.MaxValue;
    var bestCast = double.MaxValue;
    bytesPerStep = long.MaxValue;
    for (var r = 0; r < Rounds; r++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++) joyStep();
        var joy = watch.Elapsed.TotalMilliseconds;
        // Taken after the elapsed time is read, so it is not timed. It counts this thread only,
        // and the integer division rounds down: 50,000 bytes over 20,000 steps shows as 2, and
        // anything under 20,000 bytes as 0.
        bytesPerStep = Math.Min(bytesPerStep, (GC.GetAllocatedBytesForCurrentThread() - before) / Steps);
        watch.Restart();
        for (var i = 0; i < Steps; i++) cast();
        var castTime = watch.Elapsed.TotalMilliseconds;
        bestJoy = Math.Min(bestJoy, joy);
        bestCast = Math.Min(bestCast, castTime);
    }
    return (bestJoy, bestCast);
}

static void Report(string name, (double Joy, double Cast) t, long bytes)
{
    // A total in milliseconds becomes microseconds per step: 40 ms over 20,000 steps is 2.00 µs.
    var perJoy = t.Joy * 1000.0 / Steps;
    var perCast = t.Cast * 1000.0 / Steps;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "  {0}: joystick step {1:0.00} µs, casts alone {2:0.00} µs, ratio {3:0.00}x, {4} bytes allocated a step; target at most 1.5x: {5}",
        name, perJoy, perCast, t.Joy / t.Cast, bytes, t.Joy / t.Cast <= 1.5 ? "met" : "NOT met"));
}

static SceneObject Graphic(Scene scene, string name, SceneObject parent, float size)
{
    var rect = scene.CreateObject(name, parent.Transform).AddComponent<UiRect>();
    rect.Size = new Vector2(size, size);
    rect.Owner.AddComponent<UiImage>();
    return rect.Owner;
}

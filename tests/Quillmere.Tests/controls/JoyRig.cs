using System.Globalization;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Tests.Controls;

/// <summary>
/// A headless 320×240 screen whose canvas ("Canvas") is scaled 1:1, an event system, and a joystick: a 100×100
/// object centred at (200, 170) with a base of the same size (radius 50) and a 40×40 knob in front of it. Its reports
/// are written to <see cref="Calls"/> as text; touches go in through the engine's input injection.
/// </summary>
internal sealed class JoyRig : IDisposable
{
    public static readonly Vector2 Centre = new(200f, 170f);

    /// <param name="scripts">Boot the game scripts first, so that <see cref="Lua"/> is set.</param>
    public JoyRig(bool editor = false, bool dynamic = false, bool panelBehind = false, string canvasName = "Canvas", bool withBase = true, bool scripts = false)
    {
        Host = new HostFixture(editor ? PlatformKind.Desktop : PlatformKind.Android, editor);
        if (scripts) Lua = Host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        var scene = Host.Engine.Scene;
        scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = scene.CreateObject(canvasName).AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320f, 240f);
        Canvas = canvas.Owner;
        if (panelBehind)
        {
            var panel = scene.CreateObject("Panel", Canvas.Transform).AddComponent<UiRect>();
            panel.AnchorMin = Vector2.Zero;
            panel.AnchorMax = Vector2.One;
            panel.Size = Vector2.Zero;
            panel.Owner.AddComponent<UiImage>();
        }
        // Inactive while it is put together, so that the joystick comes to life with its base and knob set.
        var obj = scene.CreateObject("Joystick", Canvas.Transform, active: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Size = new Vector2(100f, 100f);
        rect.AnchoredPosition = Centre;
        Base = Graphic("Base", obj, 100f);
        Knob = Graphic("Knob", obj, 40f);
        Joy = obj.AddComponent<Joy>();
        Joy.bg = withBase ? Base : null;
        Joy.circle = Knob;
        Joy.dymic = dynamic;
        Joy.onTouchLua = p => Calls.Add("press " + V(p));
        Joy.onMove += m => Calls.Add("move " + V(m));
        Joy.onClick = p => Calls.Add("tap " + V(p));
        Joy.onUpLua = () => Calls.Add("up");
        Joy.onDragLua = (start, now, changed) => Calls.Add("drag " + V(start) + " " + V(now) + " " + V(changed));
        obj.SetActive(true);
        Host.Engine.RunFrame();
    }

    public HostFixture Host { get; }

    public Quillmere.Lua.LuaState? Lua { get; }

    public SceneObject Canvas { get; }

    public SceneObject Base { get; }

    public SceneObject Knob { get; }

    public Joy Joy { get; }

    public List<string> Calls { get; } = [];

    public InputInjector Inject => Host.Engine.Input.Inject;

    /// <summary>Runs one frame (one fixed step at 0.02 s frames).</summary>
    public void Frame() => Host.Engine.RunFrame();

    /// <summary>The knob's offset from the joystick's centre, in canvas units (pixels here).</summary>
    public Vector2 KnobOffset()
    {
        var box = Knob.GetComponent<UiRect>()!.ScreenBox;
        return new Vector2((box.MinX + box.MaxX) * 0.5f, (box.MinY + box.MaxY) * 0.5f) - Centre;
    }

    public static string V(Vector2 v) => "(" + N(v.X) + "," + N(v.Y) + ")";

    public static string V(Vector3 v) => "(" + N(v.X) + "," + N(v.Y) + "," + N(v.Z) + ")";

    private static string N(float f)
    {
        var r = MathF.Round(f, 3);
        return (r == 0f ? 0f : r).ToString(CultureInfo.InvariantCulture);
    }

    private SceneObject Graphic(string name, SceneObject parent, float size)
    {
        var rect = Host.Engine.Scene.CreateObject(name, parent.Transform).AddComponent<UiRect>();
        rect.Size = new Vector2(size, size);
        rect.Owner.AddComponent<UiImage>();
        return rect.Owner;
    }

    public void Dispose() => Host.Dispose();
}

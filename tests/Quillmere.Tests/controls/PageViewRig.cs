using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Tests.Controls;

/// <summary>
/// A headless 800×600 screen scaled 1:1 with a page view 600 wide and 400 high whose lower-left corner is at
/// (100, 100), its content holding a number of 600×400 image pages; page changes go to <see cref="Pages"/>.
/// </summary>
internal sealed class PageViewRig : IDisposable
{
    private static readonly Colour Clear = new(1f, 1f, 1f, 0f);

    /// <param name="scripts">Boot the game scripts first, so that <see cref="Lua"/> is set.</param>
    public PageViewRig(int pages = 5, int kind = 2, bool scripts = false)
    {
        Host = new HostFixture(width: 800, height: 600);
        if (scripts) Lua = Host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        var scene = Host.Engine.Scene;
        scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(800f, 600f);
        var obj = scene.CreateObject("Pages", canvas.Transform, active: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Size = new Vector2(600f, 400f);
        rect.AnchoredPosition = new Vector2(100f, 100f);
        // Clear images: pointer targets that cost the software renderer nothing to draw.
        obj.AddComponent<UiImage>().Colour = Clear;
        Content = scene.CreateObject("Content", obj.Transform).AddComponent<UiRect>();
        for (var i = 0; i < pages; i++)
        {
            var page = scene.CreateObject("Page" + i, Content.Transform).AddComponent<UiRect>();
            page.Size = new Vector2(600f, 400f);
            page.Owner.AddComponent<UiImage>().Colour = Clear;
        }
        View = obj.AddComponent<PageView>();
        View.Content = Content;
        View.Vertical = false;
        View.kind = kind;
        View.pageChange = i => Pages.Add(i);
        obj.SetActive(true);
        Frame();
    }

    public HostFixture Host { get; }

    public Quillmere.Lua.LuaState? Lua { get; }

    public PageView View { get; }

    public UiRect Content { get; }

    public List<int> Pages { get; } = [];

    public void Frame() => Host.Engine.RunFrame();

    /// <summary>Runs frames until the glide is at rest; returns how many it took.</summary>
    public int Settle()
    {
        var frames = 0;
        while (View.movePos.X != 0f && frames < 1000)
        {
            Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// A finger goes down at (400, 300), crosses the 10-pixel drag threshold at 390 (where the drag begins), moves
    /// by <paramref name="dx"/> from there and lifts.
    /// </summary>
    public void Swipe(float dx)
    {
        var input = Host.Engine.Input.Inject;
        input.PointerDown(400f, 300f);
        Frame();
        input.PointerMove(390f, 300f);
        Frame();
        input.PointerMove(390f + dx, 300f);
        Frame();
        input.PointerUp(390f + dx, 300f);
        Frame();
    }

    /// <summary>How far page i's centre is from the view's centre, in canvas units.</summary>
    public float OffCentre(int i) =>
        Content.Transform.GetChild(i).Owner.GetComponent<UiRect>()!.AnchoredPosition.X - (300f - Content.AnchoredPosition.X);

    public void Dispose() => Host.Dispose();
}

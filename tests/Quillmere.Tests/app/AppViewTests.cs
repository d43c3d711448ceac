/*
 * Checks AppView in a headless engine: how notices sent through the facade change its message, and
 * which labels it draws. Drawing goes into a DebugPass whose label list the tests read in drawing
 * order, the hints first and then the notice. The private OnDebugDraw is called by reflection, so
 * no frame has to be rendered.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.App;

public sealed class AppViewTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_view_keeps_the_text_of_its_four_notices_and_draws_it_under_the_hints()
    {
        // The game starts at once, without the update that would clear the scene.
        _host.WriteScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        // Set before the scene loads and the first frame runs; the fixture's Dispose turns it on
        // again.
        AppConst.UpdateMode = false;
        // LoadBootScene gives only "Boot" a component, so the AppView found on GlobalGenerator
        // below was added while booting.
        _host.LoadBootScene("GameManager", "Boot", "GlobalGenerator");
        _host.Engine.RunFrame();
        var view = _host.Engine.Scene.Find("GlobalGenerator")!.GetComponent<AppView>()!;
        var facade = AppFacade.Instance;

        // Progress and message notices replace the text, and the number 7 becomes "7". Extract
        // with null and the download error leave "42%" standing.
        facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "42%");
        Assert.Equal("42%", view.message);
        facade.SendMessageCommand(NotiConst.UPDATE_EXTRACT, null);
        Assert.Equal("42%", view.message);
        facade.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD_ERROR, "boom");
        Assert.Equal("42%", view.message);
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, 7);
        Assert.Equal("7", view.message);
        view.UpdateDownload("更新资源");
        Assert.Equal("更新资源", view.message);

        var pass = new DebugPass();
        InvokeDebugDraw(view, pass);
        // Five hints with their tops between 0 and 80, then the notice at 120.
        Assert.Equal(6, pass.Labels.Count);
        Assert.All(pass.Labels.Take(5), l => Assert.InRange(l.Rect.Y, 0, 80));
        Assert.Equal(new DebugLabel(new RectF(10, 120, 960, 50), "更新资源", Colour.White, DebugPass.DefaultFontSize), pass.Labels[5]);
    }

    [Fact]
    public void The_hint_lines_the_notice_and_the_frame_counter_never_overlap()
    {
        // This flag and mLastFps are static, so the finally block restores them even when an
        // assertion fails.
        AppConst.showFPS = true;
        try
        {
            var view = _host.Engine.Scene.CreateObject("GlobalGenerator").AddComponent<AppView>();
            view.UpdateMessage("更新资源");
            GameManager.mLastFps = 60;
            var pass = new DebugPass();
            InvokeDebugDraw(view, pass);
            // Appends to the same pass, making the counter the seventh label, index 6.
            GameManager.DrawFps(pass);

            Assert.Equal(7, pass.Labels.Count);
            Assert.Equal("fps: 60", pass.Labels[6].Text);
            for (var i = 0; i < pass.Labels.Count; i++)
            {
                // Starting at i + 1 compares each pair once: 21 pairs for 7 labels.
                for (var j = i + 1; j < pass.Labels.Count; j++)
                {
                    RectF a = pass.Labels[i].Rect, b = pass.Labels[j].Rect;
                    // Strict comparisons let rectangles touch: one ending at Y 80 does not overlap
                    // one starting there.
                    var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, "'" + pass.Labels[i].Text + "' " + a + " overlaps '" + pass.Labels[j].Text + "' " + b);
                }
            }
        }
        finally
        {
            AppConst.showFPS = false;
            GameManager.mLastFps = 0;
        }
    }

    [Fact]
    public void The_message_list_is_a_new_list_of_the_four_names_each_time()
    {
        // Order counts in the comparison, and the view needs no scene object for it.
        var list = new AppView().MessageList;
        Assert.Equal(["UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress"], list);
        Assert.NotSame(list, new AppView().MessageList);
    }

    /// <summary>
    /// The method is looked up by name, so renaming it breaks these tests at run time, not at
    /// compile time. An exception thrown while drawing arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void InvokeDebugDraw(SceneComponent component, DebugPass pass) =>
        typeof(SceneComponent).GetMethod("OnDebugDraw", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(component, [pass]);
}

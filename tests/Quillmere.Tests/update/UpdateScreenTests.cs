/*
 * Builds the demo's update screen in a headless engine and checks its parts, its layout at several
 * window sizes and the pixels it draws. Each test starts with CreateScreen, which fills the
 * fixture's content folder, loads a reduced boot scene, hangs the prefab under the canvas and runs
 * a frame. After that, Child and Part find parts by name and fail the test with a readable
 * message, while Box, Inside and Overlap compare the resulting screen rectangles. The engine lives
 * in the host field; xUnit makes a new instance of the class per test case, so no screen or copied
 * file carries over.
 */
using System.Text.Json.Nodes;
using Quillmere.Engine;

namespace Quillmere.Tests.Update;

/// <summary>The demo's update screen "update/update.prefab", a built-in resource, created and attached as the update manager does.</summary>
public sealed class UpdateScreenTests : IDisposable
{
    /// <summary>
    /// Listed from the top of the screen to the bottom. The layout test compares each entry with
    /// the one before it, so reordering this array changes what is asserted.
    /// </summary>
    private static readonly string[] Lines = ["TextTop", "debug", "TextUpdateError", "Slider", "TextBottom", "TextTip"];
    /// <summary>
    /// The label of an input field is a separate text beside it, a direct child of the "debug"
    /// panel, so tests find it by its wording rather than by an object name.
    /// </summary>
    private static readonly (string Field, string Label)[] Inputs =
        [("InputFieldGameId", "游戏ID"), ("InputFieldIp", "热更新地址"), ("InputFieldGameServer", "游戏服务器")];
    /// <summary>
    /// Unlike the input labels, a toggle's label sits on or below the toggle's own object and is
    /// looked up with TextsUnder.
    /// </summary>
    private static readonly (string Toggle, string Label)[] Toggles =
        [("Toggle", "只用资源包"), ("ToggleLuaByte", "脚本字节码"), ("ToggleLuaBundle", "脚本包")];

    private readonly HostFixture host = new();

    public void Dispose() => host.Dispose();

    private static string DemoSource
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds Quillmere.slnx, so the
            // depth of the build output folder does not matter. At the drive's root Parent is null
            // and the loop ends in the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return Path.Combine(dir.FullName, "samples", "demo", "source");
            }
            throw new InvalidOperationException("the repository root (with Quillmere.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    // The packer copies the Resources folder unchanged, so the demo's own folder is the content's; the canvas is the one
    // the demo's boot scene declares (its boot object is left out: it would start the game).
    private SceneObject CreateScreen(int width, int height)
    {
        var resources = Path.Combine(DemoSource, "Resources");
        foreach (var file in Directory.GetFiles(resources, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", Path.GetRelativePath(resources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a second CreateScreen on the same host would throw
            // here. Call it once per test.
            File.Copy(file, target);
        }
        var boot = JsonNode.Parse(File.ReadAllText(Path.Combine(DemoSource, "boot.scene.json")))!;
        var objects = boot["objects"]!.AsArray();
        // Iterates over a snapshot, because removing from the array while enumerating it would
        // throw.
        foreach (var entry in objects.ToArray())
        {
            // Keeps just the canvas the screen is attached to and the event system; an entry
            // without a name gives null and is removed too.
            if ((string?)entry!["name"] is not ("Canvas" or "EventSystem")) objects.Remove(entry);
        }
        // The fixture's window opens at 320x240; opening it again resizes it, which the engine reads each frame.
        host.Engine.Open();
        host.Window.Open("update screen", width, height);
        host.Engine.LoadScene(SceneDocument.Parse(boot.ToJsonString(), "boot.scene.json"));

        var screen = HalvornBehaviour.CreatePerfabOnlyResources("update/update.prefab");
        Assert.NotNull(screen);
        // With keepWorld false the prefab's own placement counts relative to the canvas, which is
        // what lets the layout test expect the screen to fill the window.
        screen.Transform.SetParent(host.Engine.Scene.Find("Canvas")!.Transform, keepWorld: false);
        // The slider gets a range of 0 to 100, so that its value reads as a percentage; the test
        // that sets 40 relies on this range.
        var slider = Part<UiSlider>(screen, "Slider");
        slider.MinValue = 0;
        slider.MaxValue = 100;
        // Positions are read only after a frame has run, since the engine picks up the new window
        // size during a frame.
        host.Engine.RunFrame();
        return screen;
    }

    /// <summary>
    /// Looks at direct children alone and insists on exactly one match. A part that was moved
    /// deeper, is missing or has a namesake fails here with the count found, not later with a null
    /// reference.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var found = parent.Transform.Children.Where(c => c.Owner.Name == name).ToArray();
        Assert.True(found.Length == 1, "'" + parent.Name + "' has " + found.Length + " direct children named '" + name + "'");
        return found[0].Owner;
    }

    private static T Part<T>(SceneObject parent, string name) where T : SceneComponent =>
        Child(parent, name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("'" + name + "' has no " + typeof(T).Name);

    /// <summary>
    /// Walks the tree depth first and yields the object's own text before those of its descendants.
    /// OfType drops the nulls that come from objects without a UiText.
    /// </summary>
    private static IEnumerable<string> TextsUnder(SceneObject obj) =>
        obj.Transform.Children.SelectMany(c => TextsUnder(c.Owner)).Prepend(obj.GetComponent<UiText>()?.Text).OfType<string>();

    private static UiBox Box(SceneObject obj) => obj.GetComponent<UiRect>()!.ScreenBox;

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap: one ending at
    /// x 100 and one starting at x 100 pass.
    /// </summary>
    private static bool Overlap(UiBox a, UiBox b) => a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY;

    /// <summary>
    /// Inclusive on all four sides, so a part may touch the border of its container, as a
    /// full-width line does.
    /// </summary>
    private static bool Inside(UiBox inner, UiBox outer) =>
        inner.MinX >= outer.MinX && inner.MaxX <= outer.MaxX && inner.MinY >= outer.MinY && inner.MaxY <= outer.MaxY;

    [Fact]
    public void Every_part_the_update_manager_looks_up_is_a_direct_child_with_its_widget_and_its_label()
    {
        var screen = CreateScreen(1280, 720);

        foreach (var name in new[] { "TextTop", "TextBottom", "TextTip" }) Part<UiText>(screen, name);
        Assert.Contains("更新失败", Part<UiText>(screen, "TextUpdateError").Text);
        var slider = Part<UiSlider>(screen, "Slider");
        slider.Value = 40;
        // 40 in the range 0 to 100 is a fraction of 0.4, and the slider shows it by moving the
        // right anchor of its fill rectangle there.
        Assert.Equal(0.4f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal("Fill", slider.FillRect.Owner.Name);

        var debug = Child(screen, "debug");
        Assert.NotNull(debug.GetComponent<UiImage>());
        Part<UiButton>(debug, "btnStart");
        Assert.Contains("开始", TextsUnder(Child(debug, "btnStart")));
        foreach (var (name, label) in Inputs)
        {
            var field = Part<UiInputField>(debug, name);
            Assert.NotNull(field.TextDisplay);
            Assert.NotNull(field.Placeholder);
            field.Text = "127.0.0.1";
            // Setting the field's text has to reach the display text at once; no frame runs
            // between the two lines.
            Assert.Equal("127.0.0.1", field.TextDisplay.Text);
            Assert.Contains(debug.Transform.Children, c => c.Owner.GetComponent<UiText>()?.Text == label);
        }
        foreach (var (name, label) in Toggles)
        {
            var toggle = Part<UiToggle>(debug, name);
            Assert.NotNull(toggle.CheckMark);
            Assert.False(toggle.IsOn);
            Assert.False(toggle.CheckMark.Enabled);
            Assert.Contains(label, TextsUnder(Child(debug, name)));
        }
        // Every field and reference of the template was usable.
        Assert.Empty(host.Lines(LogLevel.Warning));
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void At_any_window_size_the_parts_fit_the_window_in_their_order_without_overlapping(int width, int height)
    {
        var screen = CreateScreen(width, height);
        var window = new UiBox(0, 0, width, height);

        Assert.Equal(window, Box(screen));
        var lines = Lines.Select(n => (Name: n, Box: Box(Child(screen, n)))).ToArray();
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.True(Inside(lines[i].Box, window), lines[i].Name + " leaves the window: " + lines[i].Box);
            // Y grows upwards here, so "below" means that this line's top edge is no higher than
            // the previous line's bottom edge.
            if (i > 0) Assert.True(lines[i].Box.MaxY <= lines[i - 1].Box.MinY, lines[i].Name + " is not below " + lines[i - 1].Name);
        }
        var bar = Box(Child(screen, "Slider"));
        Assert.True(bar.Width >= 0.75f * width, "the progress bar spans only " + bar.Width + " of " + width);

        var debug = Child(screen, "debug");
        var panel = Box(debug);
        Assert.Equal(width / 2f, (panel.MinX + panel.MaxX) / 2, 2);
        // The vertical middle has a tolerance of a tenth of the height, 72 units at 720, whereas
        // the horizontal middle above must match to two decimals.
        Assert.True(Math.Abs((panel.MinY + panel.MaxY) / 2 - height / 2f) < 0.1f * height, "the developer panel is off the middle: " + panel);
        var controls = debug.Transform.Children.Select(c => (c.Owner.Name, Box: Box(c.Owner))).ToArray();
        foreach (var (name, box) in controls) Assert.True(Inside(box, panel), name + " leaves the developer panel: " + box);
        for (var i = 0; i < controls.Length; i++)
        {
            // Starting at i + 1 checks each pair once and never compares a control with itself.
            for (var j = i + 1; j < controls.Length; j++)
                Assert.False(Overlap(controls[i].Box, controls[j].Box), controls[i].Name + " overlaps " + controls[j].Name);
        }
        foreach (var (name, label) in Inputs)
        {
            var field = Box(Child(debug, name));
            // Single throws if no child or more than one carries the label, so a duplicated label
            // also fails the test.
            var text = Box(debug.Transform.Children.Single(c => c.Owner.GetComponent<UiText>()?.Text == label).Owner);
            // "Just left" means no overlap and a gap under 5 percent of the width, which is 64
            // units at 1280.
            Assert.True(text.MaxX <= field.MinX && field.MinX - text.MaxX < 0.05f * width, "'" + label + "' is not just left of " + name);
            Assert.Equal((field.MinY + field.MaxY) / 2, (text.MinY + text.MaxY) / 2, 2);
        }
    }

    [Fact]
    public void A_chinese_top_line_draws_in_its_area_at_1280_by_720()
    {
        var screen = CreateScreen(1280, 720);
        Child(screen, "TextUpdateError").SetActive(false);
        Part<UiText>(screen, "TextTop").Text = "等待输入热更新地址";
        // The text was changed after CreateScreen's frame, so another frame has to be drawn before
        // LastFrame can show it.
        host.Engine.RunFrame();
        var frame = ((HeadlessDrawDevice)host.Backend.Draw).LastFrame!;

        // The top line is near white on a dark blue bar, the button's label white on blue.
        int Ink(UiBox box, Func<(byte R, byte G, byte B, byte A), bool> lit)
        {
            var count = 0;
            // Boxes measure y from the bottom and pixel rows count from the top, hence the flip:
            // in a frame 720 high, a box from 680 to 720 covers rows 0 to 39.
            for (var y = (int)(frame.Height - box.MaxY); y < (int)(frame.Height - box.MinY); y++)
            {
                for (var x = (int)box.MinX; x < (int)box.MaxX; x++)
                {
                    if (lit(frame.GetPixel(x, y))) count++;
                }
            }
            return count;
        }
        // Blue is left out of the test because the bar itself is blue; red and green are what tell
        // the near-white glyphs from it.
        static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G > 140;

        var top = Box(Child(screen, "TextTop"));
        Assert.True(Ink(top, Bright) > 1500, "too little ink in the top line: " + Ink(top, Bright));
        // No bright pixel may lie above the line's box, nor in the 20 units beneath it across the
        // full width, so glyphs cut off or drawn at the wrong height are noticed.
        Assert.Equal(0, Ink(new UiBox(0, top.MaxY, 1280, 720), Bright));
        Assert.Equal(0, Ink(new UiBox(0, top.MinY - 20, 1280, top.MinY), Bright));
        var start = Box(Child(Child(screen, "debug"), "btnStart"));
        // All three channels must be high here, since the button's blue background alone would
        // pass a test on blue.
        Assert.True(Ink(start, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the start button's label has no ink");
    }
}

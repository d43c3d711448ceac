/*
 * Checks frame-by-frame playback by writing numbered pictures to disk, creating an object that
 * carries the animation, and reading from its drawer which picture is on show after each engine
 * frame. The order matters: a test calls Frames first, then LoadScene or a template, then Shown,
 * because the texture list is already filled once the object exists. The helpers share one engine,
 * and xUnit builds a new instance of the class, hence a new host, for each test case.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Visuals;

/// <summary>Quillmere.SpriteAnimation configured in scene documents and object templates, playing built-in pictures at one frame per 0.02 s.</summary>
public sealed class SpriteAnimationTests : IDisposable
{
    private readonly HostFixture _host = new();

    // The engine's first frame adds no time; after it every frame adds 0.02 s, one picture at 50 frames a second.
    public SpriteAnimationTests() => _host.Engine.RunFrame();

    public void Dispose() => _host.Dispose();

    // Built-in pictures fx/boom_NNNN.png for the given numbers, each 1×1.
    private void Frames(params int[] numbers)
    {
        // The configured prefix fx/boom_ is relative to this Resources folder, and numbers are
        // padded to four digits, so 7 is written as boom_0007.png.
        var folder = Path.Combine(_host.Engine.App.Folders.PackagedContentPath, "Resources", "fx");
        Directory.CreateDirectory(folder);
        foreach (var n in numbers)
            PngWriter.Write(Path.Combine(folder, "boom_" + n.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".png"), [(byte)n, 0, 0, 255], 1, 1);
    }

    /// <summary>
    /// The fields text is pasted in as raw JSON, so it must be a complete object. Leaving out the
    /// drawer gives an object with nothing to show sprites on, which one refusal case needs.
    /// </summary>
    private static string Components(bool drawer, string fields) =>
        "[" + (drawer ? "{\"type\":\"SpriteDrawer\"}," : "") + "{\"type\":\"Quillmere.SpriteAnimation\",\"fields\":" + fields + "}]";

    /// <summary>
    /// No frame runs between loading and returning, so the caller sees the state that creation
    /// alone left behind.
    /// </summary>
    private SpriteAnimation LoadScene(string fields, bool drawer = true)
    {
        _host.Engine.LoadScene(SceneDocument.Parse(
            "{\"name\":\"fx\",\"objects\":[{\"name\":\"Boom\",\"components\":" + Components(drawer, fields) + "}]}", "fx.scene.json"));
        return _host.Engine.Scene.Find("Boom")!.GetComponent<SpriteAnimation>()!;
    }

    // The number of the frame on show after creation and after each of the following frames; 0 for none.
    private int[] Shown(SpriteAnimation animation, int frames)
    {
        var drawer = animation.Owner.GetComponent<SpriteDrawer>()!;
        var shown = new List<int>();
        // The pass for 0 reads without running a frame, so the result has frames + 1 entries: 29
        // frames give 30.
        for (var i = 0; i <= frames; i++)
        {
            if (i > 0) _host.Engine.RunFrame();
            // The index is zero-based, so adding 1 gives the picture's number only while the
            // pictures start at 1 without a gap. A texture missing from the list would give −1 + 1
            // = 0, the same as no sprite.
            shown.Add(drawer.Sprite == null ? 0 : animation.textures.IndexOf(drawer.Sprite.Texture) + 1);
        }
        return [.. shown];
    }

    private static int[] Run(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    private static int[] Repeat(int value, int count) => Enumerable.Repeat(value, count).ToArray();

    /// <summary>
    /// Each expectation has 30 entries, for creation plus 29 frames: 12 + 12 + 6 in the long cases
    /// and 5 + 5 + 20 in the one with a gap.
    /// </summary>
    public static TheoryData<int[], int, int[]> Passes => new()
    {
        // Times N plays N + 1 passes and leaves the last frame shown.
        { Run(1, 12), 1, [.. Run(1, 12), .. Run(1, 12), .. Repeat(12, 6)] },
        { Run(1, 12), 2, [.. Run(1, 12), .. Run(1, 12), .. Run(1, 6)] },
        // Negative times loop.
        { Run(1, 12), -1, [.. Run(1, 12), .. Run(1, 12), .. Run(1, 6)] },
        // A gap ends the sequence: 0006 is missing, so 0007 never plays.
        { [1, 2, 3, 4, 5, 7], 1, [.. Run(1, 5), .. Run(1, 5), .. Repeat(5, 20)] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void The_frames_play_in_number_order_for_one_pass_more_than_the_times_configured(int[] present, int times, int[] expected)
    {
        Frames(present);
        var animation = LoadScene("{\"param_path\":\"fx/boom_\",\"param_fps\":50,\"param_times\":" + times + "}");
        Assert.Equal(expected, Shown(animation, 29));
    }

    [Fact]
    public void A_template_configures_it_like_a_scene_document_and_each_frame_is_a_new_centred_sprite_of_the_whole_picture()
    {
        Frames(1, 2, 3);
        var template = ObjectTemplate.Parse("{\"name\":\"Boom\",\"components\":" + Components(true, "{\"param_path\":\"fx/boom_\",\"param_fps\":50,\"param_times\":-1}") + "}", "fx/boom.prefab");
        var animation = template.Instantiate(_host.Engine.Scene, null, null, _host.Engine.Log).GetComponent<SpriteAnimation>()!;
        var drawer = animation.Owner.GetComponent<SpriteDrawer>()!;
        // Held before any further frame runs, because playback replaces the drawer's sprite.
        var first = drawer.Sprite!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Equal(new Area(0, 0, 1, 1), first.Pixels);
        Assert.Equal([1, 2, 3, 1, 2, 3, 1], Shown(animation, 6));
        // Frame 1 again, on a sprite of its own.
        Assert.NotSame(first, drawer.Sprite);
        Assert.Same(first.Texture, drawer.Sprite!.Texture);
    }

    [Fact]
    public void Frames_up_to_99_are_collected_but_without_a_missing_number_nothing_plays_and_100_is_never_looked_up()
    {
        // One picture more than the limit is written, so the count of 99 comes from the lookup and
        // not from running out of files.
        Frames(Run(1, 100));
        var animation = LoadScene("{\"param_path\":\"fx/boom_\",\"param_fps\":50,\"param_times\":1}");
        Assert.Equal(99, animation.textures.Count);
        Assert.Equal(Repeat(0, 4), Shown(animation, 3));
    }

    [Fact]
    public void Without_frames_per_second_the_first_frame_stays()
    {
        Frames(1, 2, 3);
        var animation = LoadScene("{\"param_path\":\"fx/boom_\",\"param_fps\":0,\"param_times\":1}");
        Assert.Equal(Repeat(1, 11), Shown(animation, 10));
    }

    /// <summary>
    /// A null error means a silent refusal, with nothing logged at error level; otherwise the text
    /// is how an expected error line starts.
    /// </summary>
    public static TheoryData<int[], string, bool, string?> Refusals => new()
    {
        { Run(1, 3), "{\"param_path\":\"fx/boom_\",\"param_fps\":50,\"param_times\":0}", true, null },
        { Run(1, 3), "{\"param_fps\":50,\"param_times\":1}", true, null },
        { [2, 3], "{\"param_path\":\"fx/boom_\",\"param_fps\":50,\"param_times\":1}", true, "playAnimaTion fx/boom_ null" },
        { Run(1, 3), "{\"param_path\":\"fx/boom_\",\"param_fps\":50,\"param_times\":1}", false, "playAnimaTion: the object 'Boom' has no sprite renderer" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Nothing_plays_without_a_prefix_times_a_first_frame_or_a_sprite_renderer(int[] present, string fields, bool drawer, string? error)
    {
        Frames(present);
        var animation = LoadScene(fields, drawer);
        for (var i = 0; i < 5; i++) _host.Engine.RunFrame();
        Assert.Equal(0, animation.index);
        if (drawer) Assert.Null(animation.Owner.GetComponent<SpriteDrawer>()!.Sprite);
        var errors = _host.Lines(LogLevel.Error);
        if (error == null) Assert.Empty(errors);
        else Assert.Contains(errors, l => l.StartsWith(error, StringComparison.Ordinal));
        // Even the refusals that log an error must not surface as an exception.
        Assert.Empty(_host.Lines(LogLevel.Exception));
    }
}

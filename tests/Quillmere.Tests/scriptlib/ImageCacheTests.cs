/*
 * Fetches real pictures over loopback HTTP and follows them through the two caches: the records in
 * HalvornBehaviour.imageList and the files in imageCache, named by the MD5 of the address. Each
 * test creates objects that are also Lua globals, calls SetSpriteImage from a script, and runs
 * engine frames until the sprite changes or the fetch routine ends. The server's answer count
 * tells a fetch from a cache hit. Counts of routines, log lines and files are taken before the
 * action and compared after it, so the order of those steps matters.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;
using Quillmere.Testing;

namespace Quillmere.Tests.Scriptlib;

/// <summary>Remote pictures through HalvornBehaviour from scripts, against the development game server on 127.0.0.1.</summary>
public sealed class ImageCacheTests : IDisposable
{
    /// <summary>
    /// Upper bound for one wait; RunUntil stops as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly HostFixture host = new();
    private readonly GameServer.GameServer server;
    private readonly LuaState lua;
    private readonly UiRect canvas;
    // Routines of the boot's own components (the timer manager's ticks) that run for good.
    private readonly int bootRoutines;

    public ImageCacheTests()
    {
        // Port 0 lets the system choose a free port, so the real number is read from
        // server.HttpPort, after Start.
        server = new GameServer.GameServer(new GameServerOptions { HttpPort = 0 }, _ => { });
        server.Start();
        (lua, _, canvas) = host.BootWithUiScreen();
        lua.DoString("H = Quillmere.HalvornBehaviour");
        // Has to be taken after the boot and before any picture is requested, otherwise
        // RoutinesRunning would be off by the difference.
        bootRoutines = host.Engine.Scene.RoutineCount;
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The whole address is hashed into the cache key, so a query that differs only in n gives a
    /// separate picture, record and file.
    /// </summary>
    private string Url(string query) => "http://127.0.0.1:" + server.HttpPort + HttpImageRoutes.Image + query;

    private static string CacheFolder => Util.DataPath + "imageCache";

    /// <summary>
    /// Computes the cache key independently of the scripts' Md5Sum, so file names and record keys
    /// are checked against .NET's own MD5.
    /// </summary>
    private static string Key(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private int Answers => server.Http!.Answers;

    // An object with a sprite renderer and a UI image, on the canvas.
    private SceneObject Picture(string name)
    {
        // The name becomes a Lua global as well and is pasted into chunks as an identifier, so it
        // must be a valid Lua name and not one a script already relies on.
        var rect = host.Engine.Scene.CreateObject(name, canvas.Transform).AddComponent<UiRect>();
        rect.Size = new Vector2(40, 40);
        rect.Owner.AddComponent<UiImage>();
        rect.Owner.AddComponent<SpriteDrawer>();
        lua.SetGlobal(name, rect.Owner);
        return rect.Owner;
    }

    private static Sprite? Shown(SceneObject obj) => obj.GetComponent<SpriteDrawer>()!.Sprite;

    /// <summary>
    /// The object goes in as a bare global name and the address inside single quotes, so the
    /// address must not contain a quote or a backslash.
    /// </summary>
    private void Show(string obj, string url) => lua.DoString("H.SetSpriteImage(" + obj + ", '" + url + "')");

    // Runs frames until the condition holds; transfers are real, so this waits in real time, bounded.
    private void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + Wait;
        while (!done() && DateTime.UtcNow < until)
        {
            // Routines only advance with frames, and the short sleep gives the transfer threads
            // time to work.
            host.Engine.RunFrame();
            Thread.Sleep(1);
        }
        // The condition is evaluated again here, after the loop, so it must be free of side
        // effects.
        Assert.True(done(), what);
    }

    // Shows a picture and waits until the object shows a new texture.
    private Texture ShowAndWait(SceneObject obj, string name, string url)
    {
        // The wait ends on a texture other than this one. Asking for the picture the object
        // already shows from memory would therefore run into the time limit; with no earlier
        // picture, any texture ends the wait.
        var before = Shown(obj)?.Texture;
        Show(name, url);
        RunUntil(() => Shown(obj)?.Texture is { } t && t != before, "the picture of " + url + " did not show");
        return Shown(obj)!.Texture;
    }

    /// <summary>
    /// Subtracts the routines that never end, so 0 means no fetch is in progress.
    /// </summary>
    private int RoutinesRunning => host.Engine.Scene.RoutineCount - bootRoutines;

    /// <summary>
    /// Waits for at most this many routines, so a lower number also ends the wait.
    /// </summary>
    private void RunUntilRoutinesEnd(int count) => RunUntil(() => RoutinesRunning <= count, "the fetch routine did not end");

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("值", null)]
    [InlineData("http://127.0.0.1/a?b=C", null)]
    public void Md5Sum_is_the_upper_case_MD5_of_the_UTF8_bytes(string text, string? expected)
    {
        lua.SetGlobal("text", text);
        // Rows without a fixed digest are compared with .NET's MD5 of the UTF-8 bytes.
        Assert.Equal(expected ?? Key(text), lua.DoString("return H.Md5Sum(text)")[0]);
        // 3000 single-byte characters and one of three bytes give 3003 bytes, which covers an
        // input far longer than the other rows.
        var longText = new string('x', 3000) + "值";
        lua.SetGlobal("text", longText);
        Assert.Equal(Key(longText), lua.DoString("return H.Md5Sum(text)")[0]);
    }

    [Fact]
    public void A_fetched_picture_shows_on_both_components_is_compressed_cached_and_written_as_served()
    {
        var both = Picture("both");
        var url = Url("?w=32&h=32&colour=F08C14&grain=30");
        // Answers and errors are compared as differences, so earlier traffic or log lines do not
        // matter.
        var answers = Answers;
        var errors = host.Lines(LogLevel.Error).Count;

        var texture = ShowAndWait(both, "both", url);

        Assert.Same(texture, both.GetComponent<UiImage>()!.Sprite!.Texture);
        Assert.Equal(answers + 1, Answers);
        // Single both checks that there is one record and returns it.
        var record = Assert.Single(HalvornBehaviour.imageList);
        Assert.Equal((Key(url), texture), (record.md5Str, record.texture));
        Assert.Equal(TextureStorage.Bc1, texture.Storage);
        // BC1 stores each block of 4 by 4 pixels in 8 bytes, half a byte per pixel: 32 * 32 / 2 =
        // 512 bytes.
        Assert.Equal(32 * 32 / 2, texture.MemoryBytes);
        // The same encoder and parameters rebuild the served bytes, with FF added for opaque
        // alpha. The file must equal them, so it holds the download and not the compressed
        // texture.
        var served = HttpImageRoutes.Encode(32, 32, 0xF08C14FF, 30, jpg: false);
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(CacheFolder, Key(url))));
        // One file in the folder also means no temporary file was left beside it.
        Assert.Equal([Key(url)], Directory.GetFiles(CacheFolder).Select(Path.GetFileName));
        Assert.Equal(errors, host.Lines(LogLevel.Error).Count);
    }

    [Fact]
    public void A_second_request_for_a_picture_in_memory_shows_it_one_frame_later_without_a_new_record_or_fetch()
    {
        var first = Picture("first");
        var second = Picture("second");
        var url = Url("?w=8&h=8&colour=00FF00");
        var texture = ShowAndWait(first, "first", url);
        var answers = Answers;
        // Kept to prove below that a hit in memory refreshes the record's last use, which decides
        // the order of eviction.
        var time = HalvornBehaviour.imageList[0].lastTime;
        host.Engine.RunFrame();

        // The call comes from a script during a frame, as games make it.
        var caller = second.AddComponent<HalvornBehaviour>();
        lua.SetGlobal("caller", caller);
        lua.SetGlobal("url", url);
        // The callback clears itself after its first run, so exactly one request is made even
        // though two frames follow.
        lua.DoString("caller.noFixUpdateFuc = function() H.SetSpriteImage(second, url) caller.noFixUpdateFuc = nil end");
        host.Engine.RunFrame();
        // The request is made within this frame but takes effect in the next, so the object is
        // still empty here.
        Assert.Null(Shown(second));
        host.Engine.RunFrame();

        Assert.Same(texture, Shown(second)!.Texture);
        // The sprite object is shared too, not just the texture behind it.
        Assert.Same(Shown(first), Shown(second));
        Assert.Single(HalvornBehaviour.imageList);
        Assert.True(HalvornBehaviour.imageList[0].lastTime > time);
        Assert.Equal(answers, Answers);
    }

    [Fact]
    public void Showing_a_picture_in_memory_from_a_script_allocates_nothing_once_warm()
    {
        // The first picture is fetched before measuring, so every later request is answered from
        // memory.
        var first = Picture("first");
        var url = Url("?w=8&h=8&colour=0000FF");
        var texture = ShowAndWait(first, "first", url);
        var objects = Enumerable.Range(0, 50).Select(i => Picture("p" + i)).ToArray();
        var caller = first.AddComponent<HalvornBehaviour>();
        lua.SetGlobal("caller", caller);
        lua.SetGlobal("url", url);
        // Every frame starts 50 routines and finishes the 50 of the frame before.
        lua.DoString("local objs = {} for i = 0, 49 do objs[#objs + 1] = _G['p' .. i] end " +
            "caller.noFixUpdateFuc = function() for i = 1, #objs do H.SetSpriteImage(objs[i], url) end end");
        // 200 frames make 10,000 requests before anything is measured, so one-time allocations are
        // over by then.
        for (var i = 0; i < 200; i++) host.Engine.RunFrame();

        var bytes = Allocations.LeastOfWarmRuns(() =>
        {
            // Each measured run covers 20 frames, or 1,000 requests, so even one small allocation
            // per request would show.
            for (var i = 0; i < 20; i++) host.Engine.RunFrame();
        });

        Assert.Equal(0, bytes);
        // Guards against a zero that only came from requests doing nothing.
        Assert.All(objects, o => Assert.Same(texture, Shown(o)!.Texture));
        Assert.Single(HalvornBehaviour.imageList);
    }

    [Fact]
    public void Without_the_disk_cache_nothing_touches_the_folder_and_textures_stay_uncompressed_but_are_cached()
    {
        var pic = Picture("pic");
        // The switch is set from a script and read back the same way, which checks both directions
        // of the binding.
        lua.DoString("H.readFromFile = false");
        Assert.False((bool)lua.DoString("return H.readFromFile")[0]!);
        var url = Url("?w=32&h=32&grain=30");

        var texture = ShowAndWait(pic, "pic", url);

        // The same size of picture is stored as BC1 when the disk cache is on, so the switch also
        // decides the texture's storage.
        Assert.Equal(TextureStorage.Rgba32, texture.Storage);
        Assert.Single(HalvornBehaviour.imageList);
        Assert.False(Directory.Exists(CacheFolder));
        // Even a good file in the folder is not read.
        Directory.CreateDirectory(CacheFolder);
        // The file lies under the right key, so a nil answer below can only come from the switch
        // being off.
        File.WriteAllBytes(Path.Combine(CacheFolder, Key(url)), HttpImageRoutes.Encode(32, 32, 0xFF0000FF, 30, false));
        lua.SetGlobal("key", Key(url));
        Assert.Null(lua.DoString("return H.getTextureFromFile(key)")[0]);
    }

    [Theory]
    [InlineData(1023, false)]
    [InlineData(1024, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void getTextureFromFile_gives_the_location_of_a_file_of_at_least_1024_bytes(int length, bool found)
    {
        var key = Key("picture " + length);
        Directory.CreateDirectory(CacheFolder);
        // A length of -1 stands for no file at all, while 0 writes an empty one; both must give
        // nil.
        if (length >= 0) File.WriteAllBytes(Path.Combine(CacheFolder, key), new byte[length]);
        lua.SetGlobal("key", key);

        var location = lua.DoString("return H.getTextureFromFile(key)")[0];

        // The content is all zero bytes, yet 1024 of them yield a location: the lookup goes by
        // size and does not decode. At 1023 the same content gives nil.
        Assert.Equal(found ? Util.GetRelativePath() + "imageCache/" + key : null, location);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void A_key_that_is_not_a_file_name_is_refused(string key)
    {
        // Passing the key as a global keeps its backslash out of Lua's string escapes.
        lua.SetGlobal("key", key);
        // A malformed key raises an error, unlike a well-formed key without a file, which gives
        // nil.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return H.getTextureFromFile(key)"));
        Assert.Contains("is not a file name; pass Md5Sum(address)", e.Message);
    }

    [Fact]
    public void Of_101_pictures_the_51_most_recently_used_stay_and_only_textures_nothing_shows_are_freed()
    {
        // Textures get device copies when they are drawn, so the scene needs a camera for the
        // count of copies below to mean anything.
        var camera = host.Engine.Scene.CreateObject("camera").AddComponent<SceneCamera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var holder = Picture("holder");
        var keeper = Picture("keeper");
        // The red part is i * 2 in hex, so picture 1 is 028040 and picture 100 is C88040; n keeps
        // the addresses distinct in any case.
        var urls = Enumerable.Range(0, 101).Select(i => Url("?w=4&h=4&colour=" + (i * 2).ToString("X2", CultureInfo.InvariantCulture) + "8040&n=" + i)).ToArray();
        // Weak references let the test ask whether a texture was collected without keeping it
        // alive itself.
        var textures = new WeakReference<Texture>[101];
        for (var i = 0; i < 100; i++)
        {
            // The holder shows one picture at a time, so each new one releases the last. The
            // keeper takes picture 1 from memory, which adds no record but leaves one object
            // showing it.
            textures[i] = new WeakReference<Texture>(ShowAndWait(holder, "holder", urls[i]));
            if (i == 1) ShowAndWait(keeper, "keeper", urls[1]);
        }
        // 100 records cause no eviction yet; the next new picture is the one that does.
        Assert.Equal(100, HalvornBehaviour.imageList.Count);
        var devices = (HeadlessTextures)host.Backend.Draw.Textures;
        var copiesBefore = devices.Count;
        // Picture 0 is used again, so it is among the most recent.
        ShowAndWait(holder, "holder", urls[0]);
        host.Engine.RunFrame();

        textures[100] = new WeakReference<Texture>(ShowAndWait(holder, "holder", urls[100]));
        host.Engine.RunFrame();

        var left = HalvornBehaviour.imageList.Select(r => r.md5Str).ToHashSet();
        // Picture 0 plus 51 to 100 makes 51 keys, so 50 of the 101 records were dropped: the least
        // recently used, 1 to 50.
        var expected = new[] { 0 }.Concat(Enumerable.Range(51, 50)).Select(i => Key(urls[i])).ToHashSet();
        Assert.Equal(expected, left);
        // Sorted by last use: picture 100 came last.
        Assert.Equal(Key(urls[100]), HalvornBehaviour.imageList[^1].md5Str);
        // Picture 1 is evicted but still shown, with its pixels; 2 to 50 went with their device copies.
        Assert.True(textures[1].TryGetTarget(out var kept));
        Assert.Same(kept, Shown(keeper)!.Texture);
        Assert.Equal(2 / 255f * 2, kept.ReadPixel(1, 1).R, 1);
        // Eviction also drops the texture's entry in this table, although an object still shows
        // it.
        Assert.False(HalvornUtils.gameItemsCache.ContainsKey(kept));
        // The pass itself collected them and freed their device copies; picture 100 was drawn since.
        for (var i = 2; i <= 50; i++) Assert.False(textures[i].TryGetTarget(out _), "picture " + i + " is still held");
        // Pictures 2 to 50 are 49 textures. Picture 1 is still shown, so its copy is not among
        // those subtracted, and the 1 added is for picture 100.
        Assert.Equal(copiesBefore - 49 + 1, devices.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void With_a_capacity_of_1_or_less_nothing_is_ever_evicted(int capacity)
    {
        var pic = Picture("pic");
        lua.DoString("H.cacheImageLength = " + capacity);
        for (var i = 0; i < 3; i++) ShowAndWait(pic, "pic", Url("?w=4&h=4&n=" + i));
        // The count is only meaningful once every routine has ended and has had its chance to
        // evict.
        RunUntilRoutinesEnd(0);
        Assert.Equal(3, HalvornBehaviour.imageList.Count);
        // The value reads back as it was set, so 0 and negative numbers are not clamped. Lua hands
        // numbers over as doubles, hence the conversion.
        Assert.Equal(capacity, Convert.ToInt32(lua.DoString("return H.cacheImageLength")[0], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_picture_in_the_disk_cache_is_shown_without_a_fetch_and_read_again_for_each_request()
    {
        var pic = Picture("pic");
        var url = Url("?w=32&h=32&grain=40&colour=0000FF");
        Directory.CreateDirectory(CacheFolder);
        // The file is red while the address asks the server for blue, so the colour shown tells
        // which source was used.
        File.WriteAllBytes(Path.Combine(CacheFolder, Key(url)), HttpImageRoutes.Encode(32, 32, 0xFF0000FF, 40, false));
        var answers = Answers;

        var first = ShowAndWait(pic, "pic", url);
        // This wait ends only on a different texture, so it passes because the file is decoded
        // anew for the second request.
        var second = ShowAndWait(pic, "pic", url);

        Assert.Equal(answers, Answers);
        Assert.NotSame(first, second);
        Assert.True(first.ReadPixel(5, 5).R > 0.7f, "the file's red picture was not the one shown");
        // Pictures from disk get no record in memory, which is why each request reads the file
        // again; they also stay uncompressed.
        Assert.Empty(HalvornBehaviour.imageList);
        Assert.Equal(TextureStorage.Rgba32, first.Storage);
    }

    /// <summary>
    /// Both lengths are above the 1024 bytes that getTextureFromFile asks for, so the file is
    /// accepted by size and the fault only appears when it is decoded.
    /// </summary>
    public static TheoryData<string, int> BrokenFiles => new()
    {
        { "garbage", 2000 },
        { "truncated", 1500 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_cache_file_that_does_not_decode_is_deleted_and_the_picture_fetched_and_written_again(string kind, int length)
    {
        var pic = Picture("pic");
        var url = Url("?w=32&h=32&grain=40&colour=00FF00");
        var good = HttpImageRoutes.Encode(32, 32, 0x00FF00FF, 40, false);
        var file = Path.Combine(CacheFolder, Key(url));
        Directory.CreateDirectory(CacheFolder);
        // Garbage is one byte repeated; truncated is the first 1500 bytes of the real picture,
        // which must therefore be longer than that.
        File.WriteAllBytes(file, kind == "garbage" ? Enumerable.Repeat((byte)0x5A, length).ToArray() : good[..length]);
        var answers = Answers;

        var texture = ShowAndWait(pic, "pic", url);

        // One more answer shows that the broken file led to a fetch, and the file check below that
        // its content was replaced under the same name.
        Assert.Equal(answers + 1, Answers);
        Assert.True(texture.ReadPixel(5, 5).G > 0.7f);
        Assert.Equal(good, File.ReadAllBytes(file));
        Assert.Equal([Key(url)], Directory.GetFiles(CacheFolder).Select(Path.GetFileName));
        Assert.Single(HalvornBehaviour.imageList);
    }

    [Theory]
    [InlineData("not a picture", "/http/text?size=3000")]
    [InlineData("a broken picture", "/http/image?w=32&h=32&grain=40&cut=700")]
    [InlineData("a server error", "/http/image?status=500")]
    [InlineData("no server", "")]
    public void A_failed_fetch_ends_quietly_and_the_object_keeps_its_picture(string fault, string path)
    {
        var pic = Picture("pic");
        var before = ShowAndWait(pic, "pic", Url("?w=8&h=8&colour=FF00FF"));
        // The first fetch must be over before files and log lines are counted, or its own effects
        // could land after the snapshot.
        RunUntilRoutinesEnd(0);
        var files = Directory.GetFiles(CacheFolder).Length;
        // An empty path selects a port on which nothing was listening a moment ago; the other rows
        // reach the running server and fail there.
        var url = path.Length == 0 ? "http://127.0.0.1:" + FreePort() + "/picture.png" : "http://127.0.0.1:" + server.HttpPort + path;
        var (errors, warnings) = (host.Lines(LogLevel.Error).Count, host.Lines(LogLevel.Warning).Count);

        Show("pic", url);
        // SetSpriteImage starts its routine during the call, so this wait cannot end before the
        // fetch has begun.
        RunUntilRoutinesEnd(0);

        Assert.Same(before, Shown(pic)!.Texture);
        Assert.Single(HalvornBehaviour.imageList);
        Assert.Equal(files, Directory.GetFiles(CacheFolder).Length);
        // Failure is silent by contract: no error, no warning, no record and no file, so a script
        // gets no signal beyond the unchanged picture.
        Assert.Equal((errors, warnings), (host.Lines(LogLevel.Error).Count, host.Lines(LogLevel.Warning).Count));
        // The fault only labels the case; the request does not depend on it.
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Fact]
    public void A_stalled_server_leaves_the_object_with_its_picture_while_the_routine_waits()
    {
        var pic = Picture("pic");
        var before = ShowAndWait(pic, "pic", Url("?w=8&h=8"));
        RunUntilRoutinesEnd(0);

        Show("pic", Url("?stall=headers"));
        // Waits until the server is holding the request, so the frames below run during the stall
        // and not before it.
        RunUntil(() => server.Http!.Stalled == 1, "the server did not stall");
        for (var i = 0; i < 20; i++) host.Engine.RunFrame();

        Assert.Same(before, Shown(pic)!.Texture);
        // The routine is still alive after 20 more frames: a silent server keeps it waiting and
        // does not end it.
        Assert.Equal(1, RoutinesRunning);
        Assert.Single(HalvornBehaviour.imageList);
    }

    [Fact]
    public void A_picture_trickled_slowly_arrives_whole_and_its_cache_file_is_what_was_served()
    {
        var pic = Picture("pic");
        var url = Url("?w=16&h=16&grain=40&colour=3366CC&rate=6000");

        var texture = ShowAndWait(pic, "pic", url);

        // The size and the whole file are checked because a body that comes in pieces could be
        // decoded or saved too early.
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        Assert.Equal(HttpImageRoutes.Encode(16, 16, 0x3366CCFF, 40, false), File.ReadAllBytes(Path.Combine(CacheFolder, Key(url))));
        Assert.Equal([Key(url)], Directory.GetFiles(CacheFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_picture_whose_body_stalls_half_way_leaves_no_file_in_the_cache()
    {
        var pic = Picture("pic");
        var before = ShowAndWait(pic, "pic", Url("?w=8&h=8"));
        RunUntilRoutinesEnd(0);
        // Directory listings come in no guaranteed order, so both are sorted before they are
        // compared.
        var files = Directory.GetFiles(CacheFolder).Order(StringComparer.Ordinal).ToArray();
        var url = Url("?w=32&h=32&grain=40&stall=body");

        Show("pic", url);
        RunUntil(() => server.Http!.Stalled == 1, "the server did not stall");
        for (var i = 0; i < 20; i++) host.Engine.RunFrame();

        Assert.Same(before, Shown(pic)!.Texture);
        // Comparing the full listing also catches a partial download stored under some other name.
        Assert.Equal(files, Directory.GetFiles(CacheFolder).Order(StringComparer.Ordinal).ToArray());
        Assert.False(File.Exists(Path.Combine(CacheFolder, Key(url))));
    }

    [Fact]
    public void An_object_destroyed_before_its_picture_arrives_gets_nothing_but_the_eviction_pass_still_runs()
    {
        var pic = Picture("pic");
        for (var i = 0; i < 3; i++) ShowAndWait(pic, "pic", Url("?w=4&h=4&n=" + i));
        var gone = Picture("gone");
        // Lowered only after three records exist, so they are over capacity without having been
        // evicted while loading.
        lua.DoString("H.cacheImageLength = 2");
        var url = Url("?w=32&h=32&grain=40&n=gone");

        Show("gone", url);
        // Destroyed before any frame has run, so the picture cannot have been delivered yet.
        host.Engine.Scene.Destroy(gone);
        RunUntilRoutinesEnd(0);

        // Three records over a capacity of 2: the pass drops the oldest one.
        Assert.Equal(2, HalvornBehaviour.imageList.Count);
        // The fetched picture is neither recorded nor written to disk, since its object no longer
        // exists.
        Assert.DoesNotContain(HalvornBehaviour.imageList, r => r.md5Str == Key(url));
        Assert.False(File.Exists(Path.Combine(CacheFolder, Key(url))));
    }

    [Theory]
    [InlineData("HTTP://127.0.0.1:1/x.png", false)]
    [InlineData("Http://127.0.0.1:1/x.png", false)]
    [InlineData("ui/none.png", false)]
    [InlineData("https://127.0.0.1:{port}/http/image", true)]
    public void Only_names_beginning_with_lower_case_http_are_fetched(string name, bool fetched)
    {
        var pic = Picture("pic");
        // A picture has to be showing first, otherwise keeping it and clearing it would look the
        // same.
        ShowAndWait(pic, "pic", Url("?w=8&h=8"));
        RunUntilRoutinesEnd(0);

        // The port is known only at run time while attribute arguments are constants, so the row
        // carries a placeholder.
        Show("pic", name.Replace("{port}", server.HttpPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

        // A fetch runs as a routine and keeps the picture until it ends (TLS to a plain HTTP port fails);
        // a named asset that does not exist clears the picture at once.
        Assert.Equal(fetched ? 1 : 0, RoutinesRunning);
        Assert.Equal(fetched, Shown(pic) != null);
        Assert.Equal(fetched, pic.GetComponent<UiImage>()!.Sprite != null);
        RunUntilRoutinesEnd(0);
        Assert.Equal(fetched, Shown(pic) != null);
    }

    [Theory]
    [InlineData("SetSpriteImage")]
    [InlineData("SetSpriteImageAsync")]
    public void A_named_picture_is_a_built_in_texture_made_into_a_sprite(string operation)
    {
        // The name given to scripts is relative to Resources, so this file is reached as
        // ui/face.png.
        var path = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "ui", "face.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, HttpImageRoutes.Encode(4, 4, 0xFF0000FF, 0, false));
        var pic = Picture("pic");

        // No frame runs before the check, so both operations, the Async one included, must have
        // set the sprite by the time they return.
        lua.DoString("H." + operation + "(pic, 'ui/face.png')");

        var sprite = Shown(pic)!;
        Assert.Same(sprite, pic.GetComponent<UiImage>()!.Sprite);
        // Asking for the sprite of the same texture gives the same object back, so sprites are
        // shared per texture.
        Assert.Same(sprite, HalvornUtils.getSpriteByTexture(sprite.Texture));
        Assert.Equal(new Colour(1, 0, 0), sprite.Texture.ReadPixel(0, 0));
        Assert.Empty(HalvornBehaviour.imageList);
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system pick a free port. The listener closes on return,
        // which leaves only the number.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/*
 * Checks the static helpers in Util: text and number conversion, random numbers, time, the object
 * tree, file reading, reachability and logging. The pure helpers are called directly, while those
 * that need a scene, files, the app or a log get a HostFixture inside the test. That is why the
 * class itself holds no host and needs no Dispose.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.App;

public sealed class UtilTests
{
    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    [InlineData("", "")]
    public void Uid_is_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// The text becomes a float before it is rounded, which decides the near ties: 1.005 is stored
    /// as about 1.00499999 and gives 1, while 2.345 is stored slightly above and gives 2.35. The
    /// exact tie -0.125 goes to the even digit, -0.12.
    /// </summary>
    [Theory]
    [InlineData("1.005", 1f)]
    [InlineData("2.345", 2.35f)]
    [InlineData("-0.125", -0.12f)]
    [InlineData("7", 7f)]
    public void Float_rounds_to_two_places_from_single_precision(string text, float expected) => Assert.Equal(expected, Util.Float(text));

    [Fact]
    public void Conversions_of_null_are_zero_and_of_texts_are_parsed()
    {
        Assert.Equal(0, Util.Int(null));
        Assert.Equal(0L, Util.Long(null));
        Assert.Equal(42, Util.Int("42"));
        // The value 1L << 40 does not fit in 32 bits, so it would fail if Long went through int.
        Assert.Equal(1L << 40, Util.Long((1L << 40).ToString()));
        Assert.Equal(3, Util.Int(3.2));
        Assert.Throws<InvalidCastException>(() => Util.Int(new object()));
        Assert.Throws<FormatException>(() => Util.Int("x"));
    }

    [Fact]
    public void Random_integers_exclude_the_maximum_and_floats_stay_in_range()
    {
        for (var i = 0; i < 1000; i++)
        {
            // With an exclusive maximum, 1 is the sole result for (1, 2). Many draws are made
            // because a single one could hit it by chance.
            Assert.Equal(1, Util.Random(1, 2));
            var f = Util.Random(0.5f, 0.75f);
            Assert.InRange(f, 0.5f, 0.75f);
        }
        // An empty range returns its start and does not fail.
        Assert.Equal(5, Util.Random(5, 5));
    }

    [Fact]
    public void Time_is_milliseconds_since_1970()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var now = Util.GetTime();
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Child_peer_and_clear_child_walk_the_object_tree()
    {
        using var host = new HostFixture();
        var scene = host.Engine.Scene;
        var root = scene.CreateObject("root");
        var a = scene.CreateObject("a", root.Transform);
        var b = scene.CreateObject("b", root.Transform);
        var deep = scene.CreateObject("deep", b.Transform);

        Assert.Same(deep, Util.Child(root, "b/deep"));
        Assert.Same(deep, Util.Child(root.Transform, "b/deep"));
        Assert.Null(Util.Child(root, "b/missing"));
        // Peer searches from the parent of the given object, so the path starts at a sibling of
        // "a". The root has no parent, hence the null below.
        Assert.Same(deep, Util.Peer(a, "b/deep"));
        Assert.Null(Util.Peer(root, "a"));
        // The cast picks the overload, since Child also accepts a transform.
        Assert.Null(Util.Child((SceneObject?)null, "a"));

        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        // The children are gone once a frame has run; "deep" is destroyed along with its parent
        // "b".
        host.Engine.RunFrame();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed && deep.IsDestroyed);
    }

    [Fact]
    public void File_text_detects_the_byte_order_mark()
    {
        using var host = new HostFixture();
        var utf16 = Path.Combine(host.Root, "utf16.txt");
        var utf8 = Path.Combine(host.Root, "utf8.txt");
        // Encoding.Unicode writes a byte order mark, and the UTF-8 encoding below is told not to,
        // so the second file tests the default used when no mark is found. The non-ASCII
        // characters would come out wrong under a mistaken encoding.
        File.WriteAllText(utf16, "更新 ok", System.Text.Encoding.Unicode);
        File.WriteAllText(utf8, "更新 ok", new System.Text.UTF8Encoding(false));
        Assert.Equal("更新 ok", Util.GetFileText(utf16));
        Assert.Equal("更新 ok", Util.GetFileText(utf8));
    }

    [Fact]
    public void Reachability_drives_net_available_and_wifi()
    {
        using var host = new HostFixture();
        host.Engine.App.OverrideReachability(Reachability.NotReachable);
        Assert.False(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        // Carrier data counts as a connection but not as Wi-Fi.
        host.Engine.App.OverrideReachability(Reachability.ViaCarrierData);
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        host.Engine.App.OverrideReachability(Reachability.ViaLocalArea);
        Assert.True(Util.IsWifi);
    }

    [Fact]
    public void Log_functions_write_at_their_levels()
    {
        using var host = new HostFixture();
        Util.Log("i");
        Util.LogWarning("w");
        Util.LogError("e");
        // The whole list is compared, so a message written at a second level as well would fail
        // the test.
        Assert.Equal(["i"], host.Lines(LogLevel.Information));
        Assert.Equal(["w"], host.Lines(LogLevel.Warning));
        Assert.Equal(["e"], host.Lines(LogLevel.Error));
        Assert.True(Util.CheckEnvironment());
        Assert.Empty(Util.luaPaths);
    }
}

/*
 * Checks how skeleton data and its atlas are read, and how bad input is refused. The first two
 * tests follow good text to numbers worked out by hand: pages, regions and texture coordinates,
 * then the corners of an attachment. The others feed broken or oversized text through
 * SkeletonSamples.Data or SkeletonDataAsset.FromText and expect GetSkeletonData to end in a
 * SkeletonDataException that says where the fault is. The two theories draw their rows from
 * BadData and Hostile, where a row pairs its input with a part of the message it must cause.
 */
using System.Text;
using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine.Tests.Skeletons;

public sealed class SkeletonDataTests
{
    [Fact]
    public void The_atlas_gives_pages_regions_and_their_texture_coordinates_both_line_forms()
    {
        // The older form splits a region's place into xy and size, and its whitespace into orig
        // and offset, where the sample atlas has a single bounds line. So orig 40, 36 must come
        // out as the original size and offset 3, 2 as the offsets.
        const string old = "\nhero.png\nsize: 64,32\nfilter: Linear,Linear\nrepeat: none\nred\n  rotate: false\n  xy: 0, 0\n  size: 32, 32\n  orig: 40, 36\n  offset: 3, 2\n  index: -1\n";
        var current = AtlasReader.Read(SkeletonSamples.Atlas, "spine/hero.atlas");
        var older = AtlasReader.Read(old, "spine/old.atlas");
        Assert.Equal(("hero.png", 64, 32, false), (current.Pages[0].Name, current.Pages[0].Width, current.Pages[0].Height, current.Pages[0].Linear));
        Assert.True(older.Pages[0].Linear);
        var red = older.FindRegion("red")!;
        Assert.Equal((0, 0, 32, 32, 3f, 2f, 40f, 36f), (red.X, red.Y, red.Width, red.Height, red.OffsetX, red.OffsetY, red.OriginalWidth, red.OriginalHeight));
        var blue = current.FindRegion("blue")!;
        // The page size turns pixels into fractions: U is 32 / 64 = 0.5 and U2 is (32 + 32) / 64 =
        // 1. V counts from the bottom of the page, so the rectangle's lower edge, 32 from the top,
        // gives 1 - 32 / 32 = 0 and its upper edge gives 1 - 16 / 32 = 0.5.
        blue.ComputeUvs(64, 32);
        // Stored turned: 32 page pixels wide, 16 high, at (32, 16) from the top left: the page's lower right quarter.
        Assert.Equal((90, 0.5f, 0f, 1f, 0.5f), (blue.Degrees, blue.U, blue.V, blue.U2, blue.V2));
        // The image's top left corner (s 0, t 0) is stored at the page rectangle's lower left.
        blue.Map(0, 0, out var u, out var v);
        Assert.Equal((0.5f, 0f), (u, v));
    }

    [Fact]
    public void A_region_attachment_covers_only_the_packed_part_of_an_image_with_whitespace()
    {
        const string atlas = "page.png\nsize: 64, 64\nhead\nbounds: 0, 0, 46, 48\noffsets: 2, 1, 50, 50\n";
        const string json = """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "head" } ], "skins": [ { "name": "default", "attachments": { "s": { "head": { "width": 100, "height": 100 } } } } ] }""";
        var data = SkeletonDataAsset.FromText("t/head.skel.json", json, "t/head.atlas", atlas, new Dictionary<string, Texture?> { ["page.png"] = new Texture(64, 64) }).GetSkeletonData();
        // Found by slot index, 0 for the one slot, and by name. A pixel is 100 / 50 = 2 units, so
        // the corners run from -46 to -46 + 46 * 2 = 46 across and from -48 to -48 + 48 * 2 = 48
        // up, listed from the bottom left by way of the top left.
        var region = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "head")!;
        // 100 units for 50 pixels: left edge -50 + 2 px, bottom -50 + 1 px, 46 x 48 px wide and high.
        Assert.Equal(new float[] { -46, -48, -46, 48, 46, 48, 46, -48 }, region.Offsets);
    }

    // Bad data: every message names the file and the place.
    public static TheoryData<string, string?, string> BadData => new()
    {
        { "{ \"bones\": [ { \"name\": \"root\" } ", SkeletonSamples.Atlas, "'spine/hero.skel.json' is not JSON" },
        { """{ "bones": [ { "name": "root" }, { "name": "arm", "parent": "body" } ] }""", null, "at bones[1].parent: bone 'body' does not exist" },
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "hand" } ] }""", null, "at slots[0].bone: bone 'hand' does not exist" },
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "nothing" } ] }""", null, "at slots[0].attachment: attachment 'nothing' is in no skin for slot 's'" },
        { """{ "bones": [ { "name": "root" } ], "skins": [ { "name": "default", "attachments": { "gone": { "a": { } } } } ] }""", null, "at skins[0].attachments.gone: slot 'gone' does not exist" },
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ], "skins": [ { "name": "default", "attachments": { "s": { "a": { "path": "purple" } } } } ] }""", SkeletonSamples.Atlas, "at skins[0].attachments.s.a: needs atlas region 'purple', which is not in atlas 'spine/hero.atlas'" },
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ], "skins": [ { "name": "default", "attachments": { "s": { "a": { } } } } ] }""", null, "needs atlas region 'a', but there is no atlas 'hero.atlas' beside it" },
        { """{ "bones": [ { "name": "root" } ], "animations": { "run": { "bones": { "leg": { "rotate": [ { } ] } } } } }""", null, "at animations.run.bones.leg: bone 'leg' does not exist" },
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ], "animations": { "run": { "slots": { "s": { "attachment": [ { "name": "cape" } ] } } } } }""", null, "at animations.run.slots.s.attachment[0].name: attachment 'cape' is in no skin for slot 's'" },
        { """{ "bones": [ { "name": "root", "rotation": "left" } ] }""", null, "at bones[0].rotation: is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_refused_with_a_message_naming_the_file_and_the_place(string json, string? atlas, string message)
    {
        // A null atlas in a row means a skeleton with no atlas beside it. Rows whose fault lies in
        // bones, slots or animations can do without one, as the fault is reported before any
        // region is needed.
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonSamples.Data(json, atlas));
        Assert.StartsWith("SKELETON: 'spine/hero.skel.json'", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_page_the_atlas_names_that_is_missing_is_named()
    {
        // The name is present with a null texture, which is how a caller reports a page image it
        // could not find. FromText accepts that; the failure comes from GetSkeletonData, so only
        // that call is inside Assert.Throws.
        var asset = SkeletonDataAsset.FromText("spine/hero.skel.json", SkeletonSamples.Hero, "spine/hero.atlas", SkeletonSamples.Atlas.Replace("hero.png", "ink.png"), new Dictionary<string, Texture?> { ["ink.png"] = null });
        var e = Assert.Throws<SkeletonDataException>(asset.GetSkeletonData);
        Assert.Equal("SKELETON: atlas 'spine/hero.atlas' line 2: page image 'ink.png' is missing; put it beside the atlas", e.Message);
    }

    [Fact]
    public void A_bad_atlas_line_is_named()
    {
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonSamples.Data(SkeletonSamples.Hero, SkeletonSamples.Atlas.Replace("bounds: 32, 0, 32, 16", "bounds: 32, zero, 32, 16")));
        Assert.Equal("SKELETON: atlas 'spine/hero.atlas' line 8: \"bounds\" needs a whole number at place 2, not 'zero'", e.Message);
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { new string('[', 10_000) + new string(']', 10_000), "is not JSON" },
        { "{ \"bones\": [" + string.Join(",", Enumerable.Repeat("{ \"name\": \"b\" }", 5000)) + "] }", "at bones: has 5000 entries, more than the limit of 4096" },
        { "{ \"bones\": [" + string.Join(",", Enumerable.Repeat("{}", 1_000_000)) + "] }", "a list has more than 262144 entries; it is refused as too large" },
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ], "skins": [ { "name": "default", "attachments": { "s": { "m": { "type": "mesh", "path": "red", "uvs": [""" + string.Join(",", Enumerable.Repeat("0", 2_000_000)) + "] } } } } ] }", "a list has more than 262144 entries; it is refused as too large" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_bounded_memory(string json, string message)
    {
        // Counts the bytes allocated by this thread alone, so tests on other threads do not
        // disturb it. It is a running total that collections do not lower, so even short-lived
        // buffers count against the limit below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonSamples.Data(json));
        // Read before the other assertions, so that their own strings are not counted. The budget
        // is 16 bytes for each byte of JSON plus 1 MiB: the 20,000 brackets may cost 320,000 +
        // 1,048,576 = 1,368,576 bytes.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(message, e.Message);
        // The streaming first pass refuses the file with no more than its bytes and the atlas page made for the test.
        Assert.True(allocated < 16L * Encoding.UTF8.GetByteCount(json) + (1 << 20), $"{allocated} bytes allocated for {json.Length} characters");
    }
}

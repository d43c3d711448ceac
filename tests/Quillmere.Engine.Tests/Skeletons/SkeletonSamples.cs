using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine.Tests.Skeletons;

/// <summary>Small skeletons written for the tests, with an atlas and a page image made in memory.</summary>
internal static class SkeletonSamples
{
    // The page: 64x32; "red" is the left 32x32 half, "green" the upper-right 32x16, "blue" the lower-right 32x16
    // stored turned 90 degrees (its image is 16 wide, 32 high).
    public const string Atlas = """

        hero.png
        size: 64, 32
        filter: Nearest, Nearest
        red
        bounds: 0, 0, 32, 32
        green
        bounds: 32, 0, 32, 16
        blue
        bounds: 32, 16, 16, 32
        rotate: 90
        """;

    public static Texture Page()
    {
        var page = new Texture(64, 32, "hero.png");
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 64; x++)
            // Texture rows count from the bottom; the atlas's from the top.
            page.WritePixel(x, y, x < 32 ? new Colour(1, 0, 0) : y >= 16 ? new Colour(0, 1, 0) : new Colour(0, 0, 1));
        return page;
    }

    /// <summary>A body bone with a square "red" region, an arm bone with "green" (skin "blue" swaps it for "blue"), and three animations.</summary>
    public const string Hero = """
        {
         "skeleton": { "spine": "4.2.11" },
         "bones": [
          { "name": "root" },
          { "name": "body", "parent": "root", "y": 40 },
          { "name": "arm", "parent": "body", "x": 40 }
         ],
         "slots": [
          { "name": "body", "bone": "body", "attachment": "torso" },
          { "name": "arm", "bone": "arm", "attachment": "hand" }
         ],
         "skins": [
          { "name": "default", "attachments": {
            "body": { "torso": { "path": "red", "width": 40, "height": 40 } },
            "arm": { "hand": { "path": "green", "x": 20, "width": 40, "height": 20 } } } },
          { "name": "blue", "attachments": {
            "arm": { "hand": { "name": "blue/hand", "path": "blue", "x": 20, "width": 40, "height": 20 } } } }
         ],
         "events": { "step": { "int": 1 }, "land": { "string": "thud" } },
         "animations": {
          "idle": { "bones": { "arm": { "rotate": [ { "value": 0 }, { "time": 1, "value": 0 } ] } } },
          "wave": {
           "bones": { "arm": { "rotate": [ { "value": 90 }, { "time": 1, "value": 90 } ] } },
           "events": [ { "time": 0, "name": "step" }, { "time": 0.5, "name": "land", "float": 2.5 }, { "time": 1, "name": "step", "int": 7 } ]
          },
          "hide": { "slots": { "arm": { "attachment": [ { "name": "hand" }, { "time": 0.5, "name": null } ] } } }
         }
        }
        """;

    public static SkeletonDataAsset Asset(string json, string name = "spine/hero.skel.json", string? atlas = Atlas) =>
        SkeletonDataAsset.FromText(name, json, atlas == null ? null : "spine/hero.atlas", atlas, new Dictionary<string, Texture?> { ["hero.png"] = Page() });

    public static SkeletonData Data(string json, string? atlas = Atlas) => Asset(json, atlas: atlas).GetSkeletonData();
}

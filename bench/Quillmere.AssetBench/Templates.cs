/*
 * Gives one UI tree in two forms: Twenty returns it as JSON text for the template parser, and
 * BuildTwenty creates it directly in a scene. Names, sizes, colours and child order have to agree
 * between the two, because the benchmark compares descriptions of both trees and stops when they
 * differ.
 */
using System.Numerics;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.AssetBench;

/// <summary>A 20-object tree: a root with four rows of four children, each with a UI rectangle and an image.</summary>
internal static class Templates
{
    public static string Twenty()
    {
        var json = new StringBuilder();
        json.Append("""{ "name": "Root", "rect": { "size": [400, 400] }, "children": [""");
        for (var r = 0; r < 4; r++)
        {
            // JSON allows no trailing comma, so the separator goes before each element except the
            // first.
            if (r > 0) json.Append(',');
            json.Append("""{ "name": "Row", "rect": { "size": [400, 100] }, "children": [""");
            for (var c = 0; c < 4; c++)
            {
                if (c > 0) json.Append(',');
                json.Append("""{ "name": "Cell", "rect": { "size": [90, 90] }, "components": [ { "type": "UiImage", "fields": { "colour": [1, 0.5, 0.25, 1] } } ] }""");
            }
            json.Append("]}");
        }
        json.Append("]}");
        return json.ToString();
    }

    public static SceneObject BuildTwenty(Scene scene)
    {
        // The root stays inactive while rows and cells are added, and the single SetActive call at
        // the end switches on the finished tree.
        var root = scene.CreateObject("Root", null, active: false);
        root.AddComponent<UiRect>().Size = new Vector2(400, 400);
        for (var r = 0; r < 4; r++)
        {
            var row = scene.CreateObject("Row", root.Transform);
            row.AddComponent<UiRect>().Size = new Vector2(400, 100);
            for (var c = 0; c < 4; c++)
            {
                var cell = scene.CreateObject("Cell", row.Transform);
                cell.AddComponent<UiRect>().Size = new Vector2(90, 90);
                cell.AddComponent<UiImage>().Colour = new Colour(1, 0.5f, 0.25f, 1);
            }
        }
        root.SetActive(true);
        return root;
    }
}

/*
 * Turns JSON text into scenes and checks both the result and the messages about bad input.
 * SceneDocument.Parse checks the structure and throws a SceneDocumentException that names the
 * document and the JSON path; Engine.LoadScene then builds objects and components from the parsed
 * document. Problems with component types or fields do not stop a load: they become warnings in
 * the log and the rest is still built. Component types have to be registered with the engine
 * before the load, since documents name them only as text.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class SceneDocumentTests
{
    /// <summary>
    /// GameManager and the inactive Panel share the tag "Managers", so a tag lookup that ignored
    /// activity could return the wrong one. The type "Nowhere.Missing" is registered by no test.
    /// </summary>
    private const string Boot = """
        {
          "name": "boot",
          "objects": [
            { "name": "GameManager", "tag": "Managers" },
            {
              "name": "Canvas", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
              "components": [
                { "type": "DebugTextLabel", "fields": { "text": "更新", "rect": [10, 20, 300, 40], "colour": [1, 0, 0], "fontSize": 30 } },
                { "type": "Nowhere.Missing" }
              ],
              "children": [
                { "name": "Panel", "active": false, "tag": "Managers", "children": [ { "name": "Button" } ] }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void A_document_builds_the_object_tree_with_components_and_fields()
    {
        using var t = new TestEngine();
        // Without this the label would be an unknown type as well, and the check for a single
        // warning below would fail.
        t.Engine.ComponentTypes.Register<DebugTextLabel>();
        t.Engine.LoadScene(SceneDocument.Parse(Boot, "boot.scene.json"));

        Assert.Equal("boot", t.Scene.Name);
        var canvas = t.Scene.Find("Canvas")!;
        Assert.Equal(5, canvas.Layer);
        Assert.Equal(new Vector3(1, 2, 3), canvas.Transform.LocalPosition);
        var label = canvas.GetComponent<DebugTextLabel>()!;
        // The colour is given as three numbers and must equal a Colour built from three, so the
        // fourth component is optional in documents.
        Assert.Equal(("更新", new RectF(10, 20, 300, 40), new Colour(1, 0, 0), 30f), (label.Text, label.Rect, label.Colour, label.FontSize));
        Assert.True(label.IsCreated);

        // Inactive objects are in the tree but not found by name.
        Assert.Null(t.Scene.Find("Panel"));
        Assert.Null(t.Scene.Find("Button"));
        // A path lookup from a transform does reach inactive children, unlike the scene's lookup
        // by name.
        Assert.NotNull(canvas.Transform.Find("Panel/Button"));
        Assert.Same(t.Scene.Find("GameManager"), t.Scene.FindWithTag("Managers"));

        // Indexes in the path count from 0: the second object's second component. Being the only
        // warning, it also proves that each field of the label was accepted.
        var warning = Assert.Single(t.Log, e => e.Level == LogLevel.Warning);
        Assert.Contains("'boot.scene.json' at $.objects[1].components[1]: unknown component type 'Nowhere.Missing'", warning.Message);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_is_replaced()
    {
        using var t = new TestEngine();
        // No component types are registered here, so both components of the canvas are skipped
        // with warnings; this test looks only at objects.
        t.Engine.LoadScene(SceneDocument.Parse(Boot, "boot.scene.json"));
        var managers = t.Scene.Find("GameManager")!;
        var canvas = t.Scene.Find("Canvas")!;
        t.Scene.KeepAcrossLoads(managers);

        t.Engine.LoadScene(SceneDocument.Parse("""{ "name": "game", "objects": [ { "name": "Level" } ] }""", "game.json"));

        Assert.True(canvas.IsDestroyed);
        Assert.False(managers.IsDestroyed);
        // The kept root stays ahead of the roots the new document adds, and the scene takes the
        // new document's name.
        Assert.Equal(["GameManager", "Level"], t.Scene.Roots.Select(r => r.Name));
        Assert.Equal("game", t.Scene.Name);
    }

    /// <summary>
    /// Each case pairs a broken text with the path to expect: $ is the document, .key and [index]
    /// lead inwards, as in $.objects[0].children[0].position. A key that is not valid Unicode is
    /// reported at the object that holds it, even when the key is one the format does not use.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[]", "at $: expected object")]
    [InlineData("{\"objects\": [ { \"tag\": \"x\" } ]}", "at $.objects[0]: an object needs a \"name\"")]
    [InlineData("{\"objects\": [ { \"name\": \"a\", \"children\": [ { \"name\": \"b\", \"position\": [1, 2] } ] } ]}", "at $.objects[0].children[0].position: expected an array of three numbers")]
    [InlineData("{\"objects\": [ { \"name\": \"a\", \"components\": [ { \"fields\": {} } ] } ]}", "at $.objects[0].components[0]: a component needs a \"type\"")]
    [InlineData("{\"objects\": [ { \"name\": \"a\", \"active\": \"yes\" } ]}", "at $.objects[0].active: expected true or false")]
    // Escapes of half a surrogate pair, found by the fuzz bench: JSON allows them, .NET text cannot hold them.
    [InlineData("{\"objects\": [ { \"name\": \"\\uDE00\" } ]}", "at $.objects[0].name: the text is not valid Unicode")]
    [InlineData("{\"name\": \"boot\\uD83D\"}", "at $.name: the text is not valid Unicode")]
    [InlineData("{\"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"\\uD800x\" } ] } ]}", "at $.objects[0].components[0].type: the text is not valid Unicode")]
    [InlineData("{\"objects\": [ { \"name\": \"a\", \"\\uDE00\": 1 } ]}", "at $.objects[0]: a key is not valid Unicode")]
    [InlineData("{\"x\\uD800\": {}, \"objects\": []}", "at $: a key is not valid Unicode")]
    public void A_broken_document_names_the_file_and_the_place(string json, string expected)
    {
        var error = Assert.Throws<SceneDocumentException>(() => SceneDocument.Parse(json, "bad.json"));
        Assert.Contains("'bad.json'", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_field_of_the_wrong_kind_is_skipped_with_a_warning()
    {
        using var t = new TestEngine();
        t.Engine.ComponentTypes.Register<DebugTextLabel>();
        t.Engine.LoadScene(SceneDocument.Parse(
            """{ "objects": [ { "name": "a", "components": [ { "type": "DebugTextLabel", "fields": { "fontSize": "big", "nothing": 1, "text": "ok" } } ] } ] }""",
            "fields.json"));

        var label = t.Scene.Find("a")!.GetComponent<DebugTextLabel>()!;
        // The text given for fontSize leaves the default in place, and the later "text" field is
        // still applied. The two warnings are one for fontSize and one for the unknown field
        // "nothing".
        Assert.Equal(("ok", DebugPass.DefaultFontSize), (label.Text, label.FontSize));
        Assert.Equal(2, t.Log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("fields.json")));
    }

    [Fact]
    public void A_camera_viewport_from_a_document_puts_the_camera_into_that_part_of_the_screen()
    {
        using var t = new TestEngine();
        t.Engine.ComponentTypes.Register<SceneCamera>();
        t.Engine.LoadScene(SceneDocument.Parse(
            """{ "objects": [ { "name": "cam", "position": [3, 1, -10], "components": [ { "type": "SceneCamera", "fields": { "viewport": [0.25, 0.5, 0.5, 0.5], "halfHeight": 2 } } ] } ] }""",
            "camera.json"));

        var camera = t.Scene.Find("cam")!.GetComponent<SceneCamera>()!;
        Assert.Equal(new Area(0.25f, 0.5f, 0.5f, 0.5f), camera.Viewport);
        // The viewport holds fractions of the screen: x 0.25 * 800 = 200, y 0.5 * 400 = 200, width
        // 0.5 * 800 = 400, height 0.5 * 400 = 200.
        var view = camera.ViewFor(800, 400);
        Assert.Equal(new Area(200, 200, 400, 200), view.Pixels);
        // The camera's own position is the viewport's centre, a world unit is a quarter of its height.
        Assert.Equal(new Vector3(400, 300, 10), view.ProjectToScreen(new Vector3(3, 1, 0)));
        // A halfHeight of 2 spreads 4 world units over 200 pixels, so one unit up adds 50 to the
        // centre's 300. Screen Y grows in the same direction as world Y.
        Assert.Equal(350f, view.ProjectToScreen(new Vector3(3, 2, 0)).Y);
        Assert.DoesNotContain(t.Log, e => e.Level == LogLevel.Warning);
    }
}

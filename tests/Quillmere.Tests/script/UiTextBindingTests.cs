/*
 * Checks text styling by two routes that must end in the same component state: Lua code that adds
 * and sets components, and a JSON scene template that names them with their fields. Each test gets
 * its own booted host and Lua state from the constructor, acts through script or template, then
 * looks the object up by name in the scene and reads the C# properties.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Testing;

namespace Quillmere.Tests.Script;

/// <summary>What scripts reach of UI texts' styling: the tag switch, the shadow and the outline.</summary>
public sealed class UiTextBindingTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public UiTextBindingTests() => _lua = _host.BootWithScripts();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_script_switches_tags_off_and_adds_a_shadow_and_an_outline_with_colour_and_distance()
    {
        // The tag switch is read before it is written, so the first result is the value a new text
        // starts with. The last result compares the looked-up shadow with the added one inside
        // Lua.
        var results = _lua.DoString(
            "local o = Engine.SceneObject.New('label') " +
            "local t = o:AddComponent('UiText') t.text = '<b>gold</b>' " +
            "local before = t.richText t.richText = false " +
            "local s = o:AddComponent('UiShadow') s.colour = Color.New(0, 0, 0, 0.8) s.distance = Vector2.New(2, -2) " +
            "local l = o:AddComponent('UiOutline') l.colour = Color.New(1, 1, 0, 1) l.distance = Vector2.New(1, 1) " +
            "return before, t.richText, s.distance.x, l.colour.g, o:GetComponent('UiShadow') == s");

        // Lua numbers arrive as doubles, hence 2.0 and 1.0.
        Assert.Equal(new object?[] { true, false, 2.0, 1.0, true }, results);
        var label = _host.Engine.Scene.Find("label")!;
        Assert.False(label.GetComponent<UiText>()!.RichText);
        Assert.Equal(new Vector2(2, -2), label.GetComponent<UiShadow>()!.Distance);
        // 0.8 is a double in Lua and has to compare equal to the float 0.8f here.
        Assert.Equal(new Colour(0, 0, 0, 0.8f), label.GetComponent<UiShadow>()!.Colour);
        Assert.Equal(new Vector2(1, 1), label.GetComponent<UiOutline>()!.Distance);
    }

    [Fact]
    public void A_template_names_the_shadow_and_the_outline_with_their_fields()
    {
        var scene = SceneDocument.Parse(
            """
            { "name": "t", "objects": [ { "name": "title", "components": [
              { "type": "UiText", "fields": { "text": "<color=#ffcc00>标题</color>", "richText": true } },
              { "type": "UiShadow", "fields": { "distance": [3, -3] } },
              { "type": "UiOutline", "fields": { "colour": [0, 0, 0, 1] } } ] } ] }
            """, "t.scene.json");
        _host.Engine.LoadScene(scene);

        var title = _host.Engine.Scene.Find("title")!;
        // Arrays in the template fill vectors and colours in order, so [3, -3] gives X 3 and Y -3.
        Assert.Equal(new Vector2(3, -3), title.GetComponent<UiShadow>()!.Distance);
        Assert.Equal(new Colour(0, 0, 0, 1), title.GetComponent<UiOutline>()!.Colour);
    }
}

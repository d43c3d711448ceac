/*
 * Checks the path from JSON text through ObjectTemplate.Parse to the scene objects that
 * Instantiate builds. Faults in a template's structure must stop Parse with an
 * ObjectTemplateException, while unknown types, missing assets and unusable values are found by
 * Instantiate, which logs a warning and carries on. Most tests build an engine with Engine(),
 * instantiate one of the JSON samples and then inspect both the tree and the log. Probe records
 * when components are created, in a static list that a test must clear before relying on it.
 * Describe turns a whole tree into text so that copies and clones can be compared.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillmere.Engine.Tests;

public sealed class ObjectTemplateTests
{
    /// <summary>
    /// The star image is used twice, by Panel and by Fill, so that listing assets once can be told
    /// from asking for them per field. Paths in "object" start at the template's root, even when
    /// the component sits deeper: the button refers to itself as "Button", not ".".
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "tag": "Dialogs", "layer": 5,
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -20] },
          "components": [
            { "type": "UiImage", "fields": { "sprite": { "asset": "ui/icons/star.png" }, "colour": [1, 1, 1, 0.5] } }
          ],
          "children": [
            {
              "name": "Button", "position": [0, -40, 0],
              "rect": { "size": [160, 40], "pivot": [0.5, 0] },
              "components": [
                { "type": "UiImage", "fields": { "sprite": { "asset": "ui/button.png" } } },
                { "type": "UiButton", "fields": { "targetGraphic": { "object": "Button" } } }
              ],
              "children": [
                { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                  "components": [ { "type": "UiText", "fields": { "text": "OK", "fontSize": 20, "alignment": "MiddleCentre" } } ] }
              ]
            },
            {
              "name": "Slider", "rect": { "size": [200, 20], "anchoredPosition": [0, 30] },
              "components": [
                { "type": "UiSlider", "fields": { "value": 0.25, "fillRect": { "object": "Slider/Fill", "component": "UiRect" }, "handleRect": { "object": "Slider/Handle" } } }
              ],
              "children": [
                { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [0.25, 1], "size": [0, 0] },
                  "components": [ { "type": "UiImage", "fields": { "sprite": { "asset": "ui/icons/star.png" } } } ] },
                { "name": "Handle", "active": false, "rect": { "size": [20, 20] } }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the returned engine and disposes it with using. Fussy is deliberately not
    /// registered here, because one test needs it to be unknown at first.
    /// </summary>
    private static TestEngine Engine()
    {
        var t = new TestEngine();
        UiComponentTypes.RegisterAll(t.Engine.ComponentTypes);
        t.Engine.ComponentTypes.Register<Probe>();
        return t;
    }

    /// <summary>
    /// Hands back the two sprites besides the resolver, so that tests can check with Assert.Same
    /// that a field holds this very object and not an equal one.
    /// </summary>
    private static (TemplateAssets Assets, Sprite Star, Sprite Button) Assets()
    {
        var assets = new TemplateAssets();
        var star = new Sprite(new Texture(8, 8, "ui/icons/star.png"), name: "star");
        var button = new Sprite(new Texture(16, 4, "ui/button.png"), name: "button");
        assets.Items["ui/icons/star.png"] = star;
        assets.Items["ui/button.png"] = button;
        return (assets, star, button);
    }

    [Fact]
    public void An_instance_has_the_tree_its_rects_fields_and_references()
    {
        using var t = Engine();
        var (assets, star, buttonSprite) = Assets();
        var template = ObjectTemplate.Parse(Panel, "ui/panel.prefab");
        var panel = template.Instantiate(t.Scene, null, assets, t.Engine.Log);

        Assert.Equal(("Panel", "Dialogs", 5, true), (panel.Name, panel.Tag, panel.Layer, panel.ActiveInHierarchy));
        var rect = panel.GetComponent<UiRect>()!;
        // The template gives this rect no pivot, so (0.5, 0.5) is the default, the centre.
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-20, -20)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Size));
        var image = panel.GetComponent<UiImage>()!;
        Assert.Equal((star, new Colour(1, 1, 1, 0.5f)), (image.Sprite, image.Colour));
        // The resolver is asked once per reference, in tree order, so the star appears twice.
        // AssetNames, by contrast, lists it once.
        Assert.Equal([("ui/icons/star.png", typeof(Sprite)), ("ui/button.png", typeof(Sprite)), ("ui/icons/star.png", typeof(Sprite))], assets.Asked);

        var button = panel.Transform.Find("Button")!.Owner;
        Assert.Equal(new Vector3(0, -40, 0), button.Transform.LocalPosition);
        Assert.Equal((new Vector2(160, 40), new Vector2(0.5f, 0)), (button.GetComponent<UiRect>()!.Size, button.GetComponent<UiRect>()!.Pivot));
        Assert.Same(buttonSprite, button.GetComponent<UiImage>()!.Sprite);
        // The reference names an object but no component; the type of the field decides which
        // component is taken from it, here the button's own image.
        Assert.Same(button.GetComponent<UiImage>(), button.GetComponent<UiButton>()!.TargetGraphic);
        var label = panel.Transform.Find("Button/Label")!.Owner.GetComponent<UiText>()!;
        Assert.Equal(("OK", 20f, UiTextAlignment.MiddleCentre), (label.Text, label.FontSize, label.Alignment));

        var slider = panel.Transform.Find("Slider")!.Owner.GetComponent<UiSlider>()!;
        Assert.Equal(0.25f, slider.Value);
        // Fill's reference spells out the component and Handle's leaves it to the field's type;
        // both must give the UiRect. Handle is inactive, which must not stop it from being found.
        Assert.Same(panel.Transform.Find("Slider/Fill")!.Owner.GetComponent<UiRect>(), slider.FillRect);
        Assert.Same(panel.Transform.Find("Slider/Handle")!.Owner.GetComponent<UiRect>(), slider.HandleRect);
        Assert.False(slider.HandleRect!.Owner.ActiveSelf);
        Assert.DoesNotContain(t.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Asset_names_are_listed_once_in_tree_order()
    {
        var template = ObjectTemplate.Parse(Panel, "ui/panel.prefab");
        Assert.Equal(["ui/icons/star.png", "ui/button.png"], template.AssetNames);
        Assert.Equal("Panel", template.Name);
    }

    [Fact]
    public void A_missing_asset_leaves_the_field_empty_with_a_warning_naming_it()
    {
        using var t = Engine();
        var (assets, star, _) = Assets();
        // With this one asset gone, the other references still resolve, so exactly one warning is
        // due. Its path leads to the field: the first child's first component.
        assets.Items.Remove("ui/button.png");
        var panel = ObjectTemplate.Parse(Panel, "ui/panel.prefab").Instantiate(t.Scene, null, assets, t.Engine.Log);

        Assert.Same(star, panel.GetComponent<UiImage>()!.Sprite);
        Assert.Null(panel.Transform.Find("Button")!.Owner.GetComponent<UiImage>()!.Sprite);
        var warning = Assert.Single(t.Log, e => e.Level == LogLevel.Warning);
        Assert.Equal("TEMPLATE: 'ui/panel.prefab' at $.children[0].components[0].fields.sprite: no asset 'ui/button.png' for a Sprite; the field is left empty", warning.Message);

        // Without a resolver every asset reference stays empty, and the rest still loads.
        t.Log.Clear();
        // The log was cleared just before, so the count covers this instance only: one warning per
        // asset reference, two for the star and one for the button.
        var bare = ObjectTemplate.Parse(Panel, "ui/panel.prefab").Instantiate(t.Scene, null, null, t.Engine.Log);
        Assert.Null(bare.GetComponent<UiImage>()!.Sprite);
        Assert.Equal(3, t.Log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no asset")));
    }

    /// <summary>
    /// A component with one member for each kind of value a template can set. Place is a field and
    /// the others are properties, so both ways of setting a member are covered.
    /// </summary>
    private sealed class Probe : SceneComponent
    {
        /// <summary>
        /// Static, so it is shared by every Probe in the run, including those that other tests
        /// create. A test that reads it has to clear it first.
        /// </summary>
        public static readonly List<string> Created = [];
        public string Label { get; set; } = "";
        public SceneObject? Target { get; set; }
        public SceneTransform? Place = null;
        public UiRect? Rect { get; set; }
        public SceneComponent? Any { get; set; }
        public Texture? Picture { get; set; }
        public List<int> Numbers { get; set; } = [];
        /// <summary>
        /// Writes down what the component can see at the moment of creation. If a label or
        /// reference were set only afterwards, the entry would read "-&gt;none" or lack its label.
        /// </summary>
        protected override void OnCreated() => Created.Add(Label + "->" + (Target?.Name ?? "none"));
    }

    /// <summary>
    /// Builds the tree Root &gt; A &gt; B with the Probe on Root. A has no rect and B has a UiRect
    /// and a UiImage, which gives both references that resolve and ones that fail. With the two
    /// dollar signs, single braces are plain JSON and only the double ones insert the argument.
    /// </summary>
    private static string Holder(string fields) => $$"""
        { "name": "Root", "rect": {}, "components": [ { "type": "Probe", "fields": {{fields}} } ],
          "children": [ { "name": "A", "children": [ { "name": "B", "rect": { "size": [1, 2] }, "components": [ { "type": "UiImage" } ] } ] } ] }
        """;

    /// <summary>
    /// Both "." and the empty path stand for the root, and "A/B" walks down from it by name.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": { "object": "." } }""", "Target", "Root")]
    [InlineData("""{ "target": { "object": "" } }""", "Target", "Root")]
    [InlineData("""{ "target": { "object": "A/B" } }""", "Target", "B")]
    [InlineData("""{ "place": { "object": "A" } }""", "Place", "A.transform")]
    [InlineData("""{ "rect": { "object": "A/B" } }""", "Rect", "B:UiRect")]
    [InlineData("""{ "any": { "object": "A/B", "component": "UiImage" } }""", "Any", "B:UiImage")]
    [InlineData("""{ "any": { "object": "A/B", "component": "UiRect" } }""", "Any", "B:UiRect")]
    public void References_by_path_give_objects_transforms_and_components(string fields, string member, string expected)
    {
        using var t = Engine();
        var root = ObjectTemplate.Parse(Holder(fields), "holder.json").Instantiate(t.Scene, null, null, t.Engine.Log);
        var probe = root.GetComponent<Probe>()!;
        object? value = member switch { "Target" => probe.Target, "Place" => probe.Place, "Rect" => probe.Rect, _ => probe.Any };
        // The text carries the kind as well as the name, so that an object, its transform and its
        // components cannot pass for one another: B itself is "B", its image "B:UiImage".
        var described = value switch
        {
            SceneObject o => o.Name,
            SceneTransform tr => tr.Owner.Name + ".transform",
            SceneComponent c => c.Owner.Name + ":" + c.GetType().Name,
            _ => "none",
        };
        Assert.Equal(expected, described);
        Assert.DoesNotContain(t.Log, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("""{ "target": { "object": "A/C" } }""", "at $.components[0].fields.target: no object at the path 'A/C'")]
    [InlineData("""{ "rect": { "object": "A" } }""", "at $.components[0].fields.rect: the object at 'A' has no UiRect")]
    [InlineData("""{ "any": { "object": "A/B", "component": "UiText" } }""", "at $.components[0].fields.any: the object at 'A/B' has no UiText")]
    [InlineData("""{ "rect": { "object": "A/B", "component": "UiImage" } }""", "at $.components[0].fields.rect: the reference to 'A/B' gives a UiImage, not a UiRect")]
    [InlineData("""{ "picture": { "asset": "pictures/sun.png" } }""", "at $.components[0].fields.picture: no asset 'pictures/sun.png' for a Texture")]
    [InlineData("""{ "nothing": { "object": "A" } }""", "at $.components[0].fields.nothing: Probe has no public field or settable property 'nothing'")]
    [InlineData("""{ "numbers": 3 }""", "at $.components[0].fields.numbers: cannot use 3 as List`1")]
    public void An_unresolved_reference_leaves_the_field_empty_with_a_warning_naming_the_place(string fields, string expected)
    {
        using var t = Engine();
        // The resolver is present but holds nothing, so the picture row fails by not finding its
        // asset rather than by having nobody to ask.
        var root = ObjectTemplate.Parse(Holder(fields), "holder.json").Instantiate(t.Scene, null, new TemplateAssets(), t.Engine.Log);
        var probe = root.GetComponent<Probe>()!;
        // All five are checked in every row: the field that failed must be left null, and no other
        // field may be filled by mistake.
        Assert.Equal((null, null, null, null, null), (probe.Target, probe.Place, probe.Rect, probe.Any, probe.Picture));
        var warning = Assert.Single(t.Log, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("TEMPLATE: 'holder.json' ", warning.Message);
        Assert.Contains(expected, warning.Message);
    }

    /// <summary>
    /// The resolver is given the declared type of the member along with the name, so the Texture
    /// property asks for a Texture where the image components above ask for a Sprite.
    /// </summary>
    [Fact]
    public void Pictures_resolve_to_the_type_the_field_declares()
    {
        using var t = Engine();
        var assets = new TemplateAssets();
        var sun = new Texture(2, 2, "pictures/sun.png");
        assets.Items["pictures/sun.png"] = sun;
        var root = ObjectTemplate.Parse(Holder("""{ "picture": { "asset": "pictures/sun.png" } }"""), "holder.json").Instantiate(t.Scene, null, assets, t.Engine.Log);
        Assert.Same(sun, root.GetComponent<Probe>()!.Picture);
        Assert.Equal([("pictures/sun.png", typeof(Texture))], assets.Asked);
    }

    [Theory]
    [InlineData("{", "'ui/panel.prefab' is not valid JSON")]
    [InlineData("[]", "at $: expected object")]
    [InlineData("""{ "tag": "x" }""", "at $: an object needs a \"name\"")]
    [InlineData("""{ "name": "a", "children": [ {}, {}, { "name": "c", "components": [ { "fields": {} } ] } ] }""", "at $.children[0]: an object needs a \"name\"")]
    [InlineData("""{ "name": "a", "children": [ { "name": "b" }, { "name": "b" }, { "name": "c", "components": [ { "fields": {} } ] } ] }""", "at $.children[2].components[0]: a component needs a \"type\"")]
    [InlineData("""{ "name": "a", "rect": [0, 0] }""", "at $.rect: expected object")]
    [InlineData("""{ "name": "a", "rect": { "size": [1, 2, 3] } }""", "at $.rect.size: expected an array of two numbers")]
    [InlineData("""{ "name": "a", "rect": { "width": 3 } }""", "at $.rect.width: a rect takes anchorMin")]
    [InlineData("""{ "name": "a", "position": [1, 2] }""", "at $.position: expected an array of three numbers")]
    [InlineData("""{ "name": "a", "components": [ { "type": "T", "fields": { "s": { "asset": 3 } } } ] }""", "at $.components[0].fields.s.asset: expected string")]
    [InlineData("""{ "name": "a", "components": [ { "type": "T", "fields": { "s": { "asset": "/abs.png" } } } ] }""", "at $.components[0].fields.s.asset: the asset name '/abs.png' is not allowed")]
    [InlineData("""{ "name": "a", "components": [ { "type": "T", "fields": { "s": { "asset": "x.png", "object": "b" } } } ] }""", "at $.components[0].fields.s: a reference is")]
    [InlineData("""{ "name": "a", "components": [ { "type": "T", "fields": { "s": { "path": "b" } } } ] }""", "at $.components[0].fields.s.path: a reference is")]
    [InlineData("""{ "name": "a", "tag": "\uDE0E" }""", "at $.tag: the text is not valid Unicode")]
    [InlineData("""{ "name": "a", "components": [ { "type": "T", "fields": { "s": { "asset": "ui/\uD800.png" } } } ] }""", "at $.components[0].fields.s.asset: the text is not valid Unicode")]
    [InlineData("""{ "name": "a", "components": [ { "type": "T", "fields": { "s": { "object": "b/\uDC00" } } } ] }""", "at $.components[0].fields.s.object: the text is not valid Unicode")]
    public void A_broken_template_names_the_file_and_the_place(string json, string expected)
    {
        var error = Assert.Throws<ObjectTemplateException>(() => ObjectTemplate.Parse(json, "ui/panel.prefab"));
        Assert.StartsWith("TEMPLATE: 'ui/panel.prefab' ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Unknown_components_and_unusable_values_are_skipped_with_warnings()
    {
        using var t = Engine();
        var root = ObjectTemplate.Parse("""
            { "name": "a", "rect": {}, "components": [
              { "type": "Nowhere.Missing" },
              { "type": "UiRect" },
              { "type": "UiText", "fields": { "fontSize": "big", "text": "ok" } } ] }
            """, "a.json").Instantiate(t.Scene, null, null, t.Engine.Log);

        // The UiRect here comes from the "rect" entry. The component of the same type is refused,
        // since the object already has one, and the unknown type leaves no gap in the list.
        Assert.Equal(["UiRect", "UiText"], root.Components.Select(c => c.GetType().Name));
        // "text" comes after the unusable "fontSize" in the same component, so this shows that one
        // bad value does not stop the fields that follow.
        Assert.Equal("ok", root.GetComponent<UiText>()!.Text);
        string[] expected =
        [
            "TEMPLATE: 'a.json' at $.components[0]: unknown component type 'Nowhere.Missing'",
            "TEMPLATE: 'a.json' at $.components[1]: the object 'a' already has the UiRect",
            "TEMPLATE: 'a.json' at $.components[2].fields.fontSize: cannot use \"big\" as Single",
        ];
        var warnings = t.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // The counts are compared first because Zip stops at the shorter sequence and would hide a
        // missing or an extra warning.
        Assert.Equal(expected.Length, warnings.Count);
        Assert.All(expected.Zip(warnings), pair => Assert.StartsWith(pair.First, pair.Second));
    }

    /// <summary>
    /// A component whose members each take a value in an awkward way: a setter that throws, a
    /// number given null, a colour with three parts and a property with a private setter.
    /// </summary>
    private sealed class Fussy : SceneComponent
    {
        private float _size = 1;
        public float Size
        {
            get => _size;
            // The exception is thrown before the assignment, so a refused value leaves the old one
            // in place, here the initial 1.
            set => _size = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "no negative sizes");
        }
        /// <summary>
        /// Starts at 7 so that a null which sets the default 0 can be told from a null that is
        /// ignored.
        /// </summary>
        public int Count { get; set; } = 7;
        public Colour Tint { get; set; }
        public string Label { get; private set; } = "";
    }

    [Fact]
    public void Every_copy_sets_every_field_warns_about_a_failing_setter_and_finds_types_registered_since()
    {
        using var t = Engine();
        var template = ObjectTemplate.Parse("""
            { "name": "a", "components": [
              { "type": "Fussy", "fields": { "size": -1, "count": null, "tint": [0.5, 0.25, 1], "label": "private setter" } },
              { "type": "Fussy", "fields": { "size": 3, "count": 4 } } ] }
            """, "a.json");
        // Fussy is still unknown, so both components are skipped, with one warning each, and the
        // object comes out bare.
        var before = template.Instantiate(t.Scene, null, null, t.Engine.Log);
        Assert.Empty(before.Components);
        // Registered after the template has been parsed and used once. The same template must now
        // find the type, so a failed lookup may not be remembered.
        t.Engine.ComponentTypes.Register<Fussy>();

        // Two copies from one template, so that anything it keeps after the first is shown to work
        // for the second too, failures included.
        var copies = new[] { template.Instantiate(t.Scene, null, null, t.Engine.Log), template.Instantiate(t.Scene, null, null, t.Engine.Log) };
        foreach (var copy in copies)
        {
            var (first, second) = (Assert.IsType<Fussy>(copy.Components[0]), Assert.IsType<Fussy>(copy.Components[1]));
            // A failing setter leaves its field as it was; null gives a number its default.
            Assert.Equal((1f, 0, new Colour(0.5f, 0.25f, 1f, 1f), "private setter"), (first.Size, first.Count, first.Tint, first.Label));
            Assert.Equal((3f, 4), (second.Size, second.Count));
        }
        Assert.Equal(Describe(copies[0]), Describe(copies[1]));
        var warnings = t.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(1, warnings.Count(w => w.StartsWith("TEMPLATE: 'a.json' at $.components[0]: unknown component type 'Fussy'", StringComparison.Ordinal)));
        Assert.Equal(1, warnings.Count(w => w.StartsWith("TEMPLATE: 'a.json' at $.components[1]: unknown component type 'Fussy'", StringComparison.Ordinal)));
        var failed = warnings.Where(w => w.StartsWith("TEMPLATE: 'a.json' at $.components[0].fields.size: cannot set the value (", StringComparison.Ordinal)).ToList();
        // One failure per copy: the second copy has to try the setter again and warn again, not
        // skip the field in silence.
        Assert.Equal(2, failed.Count);
        Assert.All(failed, w => Assert.Contains("no negative sizes", w));
        // Two warnings for the unknown type and two for the failing setter. A fifth would mean
        // that the null, the three-part colour or the private setter was complained about.
        Assert.Equal(4, warnings.Count);
    }

    /// <summary>
    /// The references point both ways: Root's target comes later in the tree and sits in an
    /// inactive branch, while Deep's target comes earlier. They can only be filled in once the
    /// whole tree exists.
    /// </summary>
    private const string Linked = """
        { "name": "Root", "active": true, "components": [ { "type": "Probe", "fields": { "label": "root", "target": { "object": "Late/Deep" }, "numbers": null } } ],
          "children": [
            { "name": "Early", "components": [ { "type": "Probe", "fields": { "label": "early", "target": { "object": "." } } } ] },
            { "name": "Late", "active": false, "children": [
              { "name": "Deep", "components": [ { "type": "Probe", "fields": { "label": "deep", "target": { "object": "Early" } } } ] } ] }
          ] }
        """;

    [Fact]
    public void Components_are_created_once_after_every_field_and_reference_is_set()
    {
        using var t = Engine();
        Probe.Created.Clear();
        var root = ObjectTemplate.Parse(Linked, "linked.json").Instantiate(t.Scene, null, null, t.Engine.Log);
        // Deep is missing because its parent Late is inactive, yet Root already sees it as its
        // target. Creation follows tree order.
        Assert.Equal(["root->Deep", "early->Root"], Probe.Created);

        // Turning the branch on creates Deep alone. Root and Early must not appear a second time,
        // as creation happens once per component.
        root.Transform.Find("Late")!.Owner.SetActive(true);
        Assert.Equal(["root->Deep", "early->Root", "deep->Early"], Probe.Created);

        // Under an inactive parent nothing is created until the parent turns active.
        Probe.Created.Clear();
        var holder = t.Scene.CreateObject("holder");
        holder.SetActive(false);
        // The template's own root is active, but its new parent is not, so no component may be
        // created yet.
        var inner = ObjectTemplate.Parse(Linked, "linked.json").Instantiate(t.Scene, holder.Transform, null, t.Engine.Log);
        Assert.Same(holder.Transform, inner.Transform.Parent);
        Assert.Empty(Probe.Created);
        holder.SetActive(true);
        // Turning the holder on creates what is now active in the hierarchy. Deep still waits,
        // because Late is inactive by its own flag.
        Assert.Equal(["root->Deep", "early->Root"], Probe.Created);
    }

    [Fact]
    public void A_clone_of_an_instance_equals_a_fresh_instance()
    {
        using var t = Engine();
        var (assets, _, _) = Assets();
        var panel = ObjectTemplate.Parse(Panel, "ui/panel.prefab");
        var linked = ObjectTemplate.Parse(Linked, "linked.json");
        // Panel covers assets and references between UI parts; Linked covers an inactive branch,
        // forward references and a null value.
        foreach (var template in new[] { panel, linked })
        {
            var first = template.Instantiate(t.Scene, null, assets, t.Engine.Log);
            // The clones are compared with this second instance and not with the one they were
            // made from, so a change that cloning made to its source cannot go unnoticed by
            // altering both sides.
            var second = template.Instantiate(t.Scene, null, assets, t.Engine.Log);
            var clone = t.Scene.Clone(first);
            var cloneOfClone = t.Scene.Clone(clone);
            Assert.Equal(Describe(second), Describe(clone));
            Assert.Equal(Describe(second), Describe(cloneOfClone));
            // Guards the comparison itself: if Describe gave the same text for every tree, the two
            // checks above would prove nothing.
            Assert.NotEqual(Describe(second), Describe(t.Scene.CreateObject("other")));
        }
        Assert.DoesNotContain(t.Log, e => e.Level >= LogLevel.Warning);
    }

    // The tree as text: flags, placement and every public read-write member of every component; references into
    // the tree by path, other objects by identity.
    private static string Describe(SceneObject root)
    {
        var text = new System.Text.StringBuilder();
        // Gives the path from the root, so references inside two copies read the same although
        // they are different objects: Deep in Linked is "/Late/Deep". The walk stops before the
        // root, so the root's own name is not part of the text, and names are inserted at the
        // front because it goes upwards.
        string PathOf(SceneTransform tr)
        {
            var names = new List<string>();
            for (var p = tr; p != null && p != root.Transform; p = p.Parent) names.Insert(0, p.Owner.Name);
            return tr.IsChildOf(root.Transform) ? "/" + string.Join("/", names) : "outside";
        }
        // The order of the cases matters: a string is also a sequence and would otherwise be
        // written out letter by letter. A component adds its index on its owner, which separates
        // two of the same type. Other reference types, such as sprites, are written with an
        // identity hash, so copies agree when they share the asset.
        string Value(object? v) => v switch
        {
            null => "null",
            SceneObject o => "object " + PathOf(o.Transform),
            SceneTransform tr => "transform " + PathOf(tr),
            SceneComponent c => c.GetType().Name + " " + PathOf(c.Transform) + "#" + c.Owner.Components.ToList().IndexOf(c),
            string s => "'" + s + "'",
            System.Collections.IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Value)) + "]",
            _ when v.GetType().IsValueType => v.ToString()!,
            _ => v.GetType().Name + "@" + RuntimeHelpers.GetHashCode(v),
        };
        void Walk(SceneObject o)
        {
            var tr = o.Transform;
            text.Append(PathOf(tr)).Append(' ').Append((o.Tag, o.Layer, o.ActiveSelf, o.HideFlags, tr.LocalPosition, tr.LocalRotation, tr.LocalScale)).Append('\n');
            foreach (var c in o.Components)
            {
                // The created flag is included, so a clone whose inactive parts were created too
                // early, or whose active ones were not, differs from a fresh instance.
                text.Append("  ").Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled).Append(" created=").Append(c.IsCreated);
                // Climbs from the component's own type to just below SceneComponent. With
                // DeclaredOnly, each step reads what that level declares, so inherited members are
                // covered while those of SceneComponent itself stay out.
                for (var type = c.GetType(); type != typeof(SceneComponent); type = type.BaseType!)
                {
                    const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                    // Read-only fields are left out, and static ones such as Probe.Created are not
                    // matched by the flags.
                    foreach (var f in type.GetFields(flags).Where(f => !f.IsInitOnly)) text.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c)));
                    // Indexers are skipped because they cannot be read without arguments.
                    // Properties with a private setter are skipped too, so Fussy's Label does not
                    // show up here and its test checks it directly.
                    foreach (var p in type.GetProperties(flags).Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic))
                        text.Append(' ').Append(p.Name).Append('=').Append(Value(p.GetValue(c)));
                }
                text.Append('\n');
            }
            // Children come after their parent's components and in order, so a changed order of
            // siblings also changes the text.
            foreach (var child in tr.Children) Walk(child.Owner);
        }
        Walk(root);
        return text.ToString();
    }
}

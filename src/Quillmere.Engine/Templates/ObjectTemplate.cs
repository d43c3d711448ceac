namespace Quillmere.Engine;

/// <summary>
/// An object tree read once from JSON: one root object with its flags, placement, UI rectangle, components (with
/// field values, which may refer to assets or to objects of the same template) and children. Each instantiation
/// builds a fresh copy of the tree. See docs/template-format.md for the format.
/// </summary>
public sealed class ObjectTemplate
{
    // Per component entry, what its fields do; filled by the first copy (frame thread only).
    internal readonly Dictionary<SceneDocument.ComponentEntry, FieldStep[]> Steps = new(ReferenceEqualityComparer.Instance);

    // The copies' plan for the engine that made the last copy (frame thread only).
    private TemplatePlan? _plan;

    private ObjectTemplate(string fileName, SceneDocument.ObjectEntry root, IReadOnlyList<string> assetNames)
    {
        FileName = fileName;
        Root = root;
        AssetNames = assetNames;
    }

    /// <summary>Where the template came from, for messages.</summary>
    public string FileName { get; }

    /// <summary>The root object's name.</summary>
    public string Name => Root.Name;

    /// <summary>The root object of the tree.</summary>
    public SceneDocument.ObjectEntry Root { get; }

    /// <summary>The relative asset names the template refers to, each once, in tree order (an object's components before its children).</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>Reads a template from JSON text; <paramref name="fileName"/> names it in messages.</summary>
    /// <exception cref="ObjectTemplateException">The text is not a template; the message names the file and the place.</exception>
    public static ObjectTemplate Parse(string json, string fileName)
    {
        var reader = TemplateBuilder.Reader(fileName);
        using var document = reader.ParseJson(json);
        var root = reader.Object(document.RootElement, "$");
        var names = new List<string>();
        CollectAssets(root, reader, names);
        return new ObjectTemplate(fileName, root, names);
    }

    /// <summary>
    /// Builds a copy of the tree in a scene, as a root or under a parent, and returns its root. Components are
    /// created only once every object exists and every field, references included, is set. A reference that cannot
    /// be resolved leaves its field at its default and logs a warning.
    /// </summary>
    public SceneObject Instantiate(Scene scene, SceneTransform? parent, ITemplateAssets? assets, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(log);
        return new TemplateBuilder(this, scene, assets, log).Build(parent);
    }

    /// <summary>
    /// Brings a copy of an earlier version of this template up to date in place (a template changed while the game
    /// runs): what this version changed against the copy's own template is set on the matching objects, new children
    /// are built, nothing is removed, and what the game set on the copy otherwise stays.
    /// </summary>
    public void Refresh(SceneObject copy, ITemplateAssets? assets, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(log);
        new TemplateBuilder(this, copy.Scene, assets, log).Refresh(copy);
    }

    internal TemplatePlan PlanFor(ComponentTypes types)
    {
        if (_plan is { } plan && plan.Fits(types)) return plan;
        return _plan = TemplatePlan.Make(Root, types);
    }

    // Reading the references here also rejects malformed ones at parse time rather than at each instantiation.
    private static void CollectAssets(SceneDocument.ObjectEntry entry, ObjectEntryReader reader, List<string> names)
    {
        foreach (var component in entry.Components)
        {
            foreach (var (field, value) in component.Fields)
            {
                if (TemplateReference.Read(value, reader, component.Place + ".fields." + field) is { Asset: { } asset } && !names.Contains(asset))
                    names.Add(asset);
            }
        }
        foreach (var child in entry.Children) CollectAssets(child, reader, names);
    }
}

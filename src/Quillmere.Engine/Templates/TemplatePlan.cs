using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// What a template's copies repeat, worked out once for the component types of one engine: each object's rotation,
/// each component's factory and (filled by the first copy that makes it) its field steps. Frame thread only.
/// </summary>
internal sealed class TemplatePlan
{
    private TemplatePlan(ComponentTypes types, ObjectPlan root)
    {
        Types = types;
        Version = types.Version;
        Root = root;
    }

    public ComponentTypes Types { get; }

    // A registration after the plan was made may give an unknown name a type, so a later copy looks again.
    public int Version { get; }

    public ObjectPlan Root { get; }

    public bool Fits(ComponentTypes types) => ReferenceEquals(types, Types) && types.Version == Version;

    public static TemplatePlan Make(SceneDocument.ObjectEntry root, ComponentTypes types) => new(types, Object(root, types));

    private static ObjectPlan Object(SceneDocument.ObjectEntry entry, ComponentTypes types)
    {
        var components = new ComponentPlan[entry.Components.Count];
        for (var i = 0; i < components.Length; i++) components[i] = new ComponentPlan(entry.Components[i], types.FactoryOf(entry.Components[i].Type));
        var children = new ObjectPlan[entry.Children.Count];
        for (var i = 0; i < children.Length; i++) children[i] = Object(entry.Children[i], types);
        var rotation = entry.RotationEuler == default ? Quaternion.Identity : SceneLoader.RotationFromEuler(entry.RotationEuler);
        return new ObjectPlan(entry, rotation, components, children);
    }
}

/// <summary>One object of a template's plan.</summary>
internal sealed record ObjectPlan(SceneDocument.ObjectEntry Entry, Quaternion Rotation, ComponentPlan[] Components, ObjectPlan[] Children);

/// <summary>One component of a template's plan: its factory (null for an unknown type) and its field steps once known.</summary>
internal sealed class ComponentPlan(SceneDocument.ComponentEntry entry, Func<SceneComponent>? create)
{
    public SceneDocument.ComponentEntry Entry { get; } = entry;

    public Func<SceneComponent>? Create { get; } = create;

    public FieldStep[]? Steps { get; set; }
}

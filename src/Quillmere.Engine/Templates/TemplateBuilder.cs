using System.Reflection;

namespace Quillmere.Engine;

/// <summary>
/// Builds one instance of an object template: every object inactive first, with its components and plain fields;
/// then the references, once every object exists; last the active flags from the root down, so components are
/// created with their fields in place (as a clone's are).
/// </summary>
internal sealed class TemplateBuilder(ObjectTemplate template, Scene scene, ITemplateAssets? assets, EngineLog log)
{
    private const string Prefix = "TEMPLATE";

    private readonly ComponentTypes _types = scene.Engine.ComponentTypes;
    private readonly ObjectEntryReader _reader = Reader(template.FileName);
    private readonly List<(SceneObject Object, bool Active)> _objects = [];
    private readonly List<(SceneComponent Component, FieldTarget Target, TemplateReference Reference, string Place)> _references = [];

    public static ObjectEntryReader Reader(string fileName) =>
        new(Prefix, fileName, static (message, inner) => new ObjectTemplateException(message, inner), readRects: true);

    public SceneObject Build(SceneTransform? parent)
    {
        var root = Object(template.Root, parent);
        foreach (var (component, target, reference, place) in _references) Resolve(root, component, target, reference, place);
        foreach (var (obj, active) in _objects) obj.SetActive(active);
        return root;
    }

    private SceneObject Object(SceneDocument.ObjectEntry entry, SceneTransform? parent)
    {
        var obj = scene.CreateObject(entry.Name, parent, active: false);
        _objects.Add((obj, entry.Active));
        obj.Tag = entry.Tag;
        obj.Layer = entry.Layer;
        var t = obj.Transform;
        t.LocalPosition = entry.Position;
        t.LocalRotation = SceneLoader.RotationFromEuler(entry.RotationEuler);
        t.LocalScale = entry.Scale;

        if (entry.Rect is { } r)
        {
            obj.AddComponent(new UiRect
            {
                AnchorMin = r.AnchorMin, AnchorMax = r.AnchorMax, Pivot = r.Pivot, Size = r.Size, AnchoredPosition = r.AnchoredPosition,
            });
        }
        foreach (var c in entry.Components)
        {
            var component = _types.Create(c.Type);
            if (component == null)
            {
                Warn(c.Place, "unknown component type '" + c.Type + "'; the object '" + entry.Name + "' is made without it");
                continue;
            }
            if (component is UiRect && entry.Rect != null)
            {
                Warn(c.Place, "the object '" + entry.Name + "' already has the UiRect of its \"rect\"; this one is skipped");
                continue;
            }
            foreach (var (field, value) in c.Fields)
            {
                var place = c.Place + ".fields." + field;
                if (TemplateReference.Read(value, _reader, place) is not { } reference)
                    ComponentFields.Set(component, field, value, Prefix, template.FileName, c.Place, log);
                else if (ComponentFields.Find(component, field) is { } target)
                    _references.Add((component, target, reference, place));
                else
                    log.Warning(ComponentFields.NoSuchField(component, field, Prefix, template.FileName, c.Place));
            }
            obj.AddComponent(component);
        }
        foreach (var child in entry.Children) Object(child, t);
        return obj;
    }

    private void Resolve(SceneObject root, SceneComponent component, FieldTarget target, TemplateReference reference, string place)
    {
        object? value;
        if (reference.Asset is { } asset)
        {
            value = assets?.Find(asset, target.Type);
            if (value == null)
            {
                Warn(place, "no asset '" + asset + "' for a " + target.Type.Name + "; the field is left empty");
                return;
            }
        }
        else
        {
            var path = reference.ObjectPath!;
            var found = path == "." ? root.Transform : root.Transform.Find(path);
            if (found == null)
            {
                Warn(place, "no object at the path '" + path + "' in the template; the field is left empty");
                return;
            }
            value = Pick(found.Owner, reference.Component, target.Type, place, path);
            if (value == null) return;
        }
        if (!target.Type.IsInstanceOfType(value))
        {
            Warn(place, "the reference to '" + (reference.Asset ?? reference.ObjectPath) + "' gives a " + value.GetType().Name + ", not a " + target.Type.Name + "; the field is left empty");
            return;
        }
        try
        {
            target.Set(component, value);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            Warn(place, "cannot set the reference to '" + (reference.Asset ?? reference.ObjectPath) + "' (" + (e.InnerException ?? e).Message + ")");
        }
    }

    // The object itself, its transform, or one of its components: named, or else of the field's type.
    private object? Pick(SceneObject obj, string? componentName, Type wanted, string place, string path)
    {
        SceneComponent? component;
        if (componentName != null)
        {
            // A registered name, or else the type's own name, so unregistered engine types such as UiRect work too.
            var registered = _types.Find(componentName);
            component = obj.Components.FirstOrDefault(c =>
                registered?.IsInstanceOfType(c) ?? (c.GetType().Name == componentName || c.GetType().FullName == componentName));
        }
        else if (wanted == typeof(SceneTransform)) return obj.Transform;
        else if (typeof(SceneComponent).IsAssignableFrom(wanted)) component = obj.Components.FirstOrDefault(wanted.IsInstanceOfType);
        else return obj;

        if (component == null) Warn(place, "the object at '" + path + "' has no " + (componentName ?? wanted.Name) + "; the field is left empty");
        return component;
    }

    private void Warn(string place, string what) => log.Warning(Prefix + ": '" + template.FileName + "' at " + place + ": " + what);
}

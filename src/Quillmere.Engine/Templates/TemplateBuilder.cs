using System.Numerics;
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
    // Made only when a copy has references to resolve.
    private List<(SceneComponent Component, FieldTarget Target, TemplateReference Reference, string Place)>? _references;

    public static ObjectEntryReader Reader(string fileName) =>
        new(Prefix, fileName, static (message, inner) => new ObjectTemplateException(message, inner), readRects: true);

    public SceneObject Build(SceneTransform? parent)
    {
        var root = Object(template.PlanFor(_types).Root, parent, isRoot: true);
        ResolveAll(root);
        // Only the root waits inactive: below it every object has its own flag from the start, and one activation
        // creates the whole tree's components.
        root.SetActive(template.Root.Active);
        root.Template = template;
        return root;
    }

    /// <summary>
    /// Applies the template to a copy made from an earlier version of it: what differs from that version (placement,
    /// rectangles, component fields) is set on the objects it matches by name, and children it has gained are built.
    /// What the versions share is left as the game made it, and no object or component is removed, so whatever
    /// holds them keeps working.
    /// </summary>
    public void Refresh(SceneObject root)
    {
        Apply(template.PlanFor(_types).Root, root.Template?.Root, root);
        ResolveAll(root);
        root.Template = template;
    }

    private void ResolveAll(SceneObject root)
    {
        if (_references == null) return;
        foreach (var (component, target, reference, place) in _references) Resolve(root, component, target, reference, place);
    }

    private void Apply(ObjectPlan plan, SceneDocument.ObjectEntry? before, SceneObject obj)
    {
        var entry = plan.Entry;
        var t = obj.Transform;
        if (before == null || entry.Position != before.Position) t.LocalPosition = entry.Position;
        if (before == null || entry.RotationEuler != before.RotationEuler)
            t.LocalRotation = entry.RotationEuler == default ? Quaternion.Identity : SceneLoader.RotationFromEuler(entry.RotationEuler);
        if (before == null || entry.Scale != before.Scale) t.LocalScale = entry.Scale;
        if (entry.Rect is { } r && obj.GetComponent<UiRect>() is { } rect && !SameRect(r, before?.Rect))
        {
            rect.AnchorMin = r.AnchorMin;
            rect.AnchorMax = r.AnchorMax;
            rect.Pivot = r.Pivot;
            rect.Size = r.Size;
            rect.AnchoredPosition = r.AnchoredPosition;
        }
        foreach (var c in entry.Components)
        {
            // A component the copy lacks is not added: it would be created out of the copy's order.
            if (_types.Find(c.Type) is not { } type || obj.Components.FirstOrDefault(type.IsInstanceOfType) is not { } component) continue;
            var previous = before?.Components.FirstOrDefault(p => p.Type == c.Type);
            var steps = Steps(c, component);
            for (var i = 0; i < steps.Length; i++)
            {
                if (steps[i].Target is not { } target) continue;
                var (field, value) = c.Fields[i];
                if (previous != null && previous.Fields.Any(f => f.Key == field && f.Value.GetRawText() == value.GetRawText())) continue;
                if (steps[i].Reference != null) (_references ??= []).Add((component, target, steps[i].Reference!, steps[i].Place));
                else if (steps[i].Usable) SetPlain(component, target, steps[i]);
            }
        }
        foreach (var childPlan in plan.Children)
        {
            var child = childPlan.Entry;
            SceneObject? existing = null;
            for (var i = 0; i < t.ChildCount && existing == null; i++)
            {
                if (t.GetChild(i).Owner.Name == child.Name) existing = t.GetChild(i).Owner;
            }
            if (existing != null) Apply(childPlan, before?.Children.FirstOrDefault(b => b.Name == child.Name), existing);
            else Object(childPlan, t);
        }
    }

    private static bool SameRect(SceneDocument.RectEntry r, SceneDocument.RectEntry? b) =>
        b != null && r.AnchorMin == b.AnchorMin && r.AnchorMax == b.AnchorMax && r.Pivot == b.Pivot && r.Size == b.Size && r.AnchoredPosition == b.AnchoredPosition;

    private SceneObject Object(ObjectPlan plan, SceneTransform? parent, bool isRoot = false)
    {
        var entry = plan.Entry;
        var obj = scene.CreateObject(entry.Name, parent, active: isRoot ? false : entry.Active);
        obj.Tag = entry.Tag;
        obj.Layer = entry.Layer;
        var t = obj.Transform;
        t.LocalPosition = entry.Position;
        t.LocalRotation = plan.Rotation;
        t.LocalScale = entry.Scale;

        if (entry.Rect is { } r)
        {
            obj.AddComponent(new UiRect
            {
                AnchorMin = r.AnchorMin, AnchorMax = r.AnchorMax, Pivot = r.Pivot, Size = r.Size, AnchoredPosition = r.AnchoredPosition,
            });
        }
        foreach (var c in plan.Components)
        {
            var component = c.Create?.Invoke();
            if (component == null)
            {
                Warn(c.Entry.Place, "unknown component type '" + c.Entry.Type + "'; the object '" + entry.Name + "' is made without it");
                continue;
            }
            if (component is UiRect && entry.Rect != null)
            {
                Warn(c.Entry.Place, "the object '" + entry.Name + "' already has the UiRect of its \"rect\"; this one is skipped");
                continue;
            }
            foreach (var step in c.Steps ??= Steps(c.Entry, component))
            {
                if (step.Target is not { } target) continue;
                if (step.Reference != null) (_references ??= []).Add((component, target, step.Reference, step.Place));
                else if (step.Usable) SetPlain(component, target, step);
            }
            obj.AddComponent(component);
        }
        foreach (var child in plan.Children) Object(child, t);
        return obj;
    }

    // What each field of a component entry does, worked out on the first copy: finding members and converting JSON
    // once, so later copies only set values. Problems are warned about then, once.
    private FieldStep[] Steps(SceneDocument.ComponentEntry entry, SceneComponent component)
    {
        if (template.Steps.TryGetValue(entry, out var steps)) return steps;
        steps = new FieldStep[entry.Fields.Count];
        var reader = Reader(template.FileName);
        for (var i = 0; i < steps.Length; i++)
        {
            var (field, value) = entry.Fields[i];
            var place = entry.Place + ".fields." + field;
            var reference = TemplateReference.Read(value, reader, place);
            var target = ComponentFields.Find(component, field);
            if (target == null)
            {
                log.Warning(ComponentFields.NoSuchField(component, field, Prefix, template.FileName, entry.Place));
                steps[i] = new FieldStep(place, null, null, null, false);
                continue;
            }
            if (reference != null)
            {
                steps[i] = new FieldStep(place, target, reference, null, false);
                continue;
            }
            var usable = ComponentFields.TryConvert(target, field, value, Prefix, template.FileName, entry.Place, log, out var converted);
            steps[i] = new FieldStep(place, target, null, converted, usable);
        }
        template.Steps[entry] = steps;
        return steps;
    }

    private void SetPlain(SceneComponent component, FieldTarget target, FieldStep step)
    {
        // Arrays are the copy's own; other values are immutable or boxed copies.
        var value = step.Value is Array array ? array.Clone() : step.Value;
        try
        {
            target.Set(component, value);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            Warn(step.Place, "cannot set the value (" + (e.InnerException ?? e).Message + ")");
        }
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

/// <summary>What one field of a template's component does on each copy: a reference to resolve, or a value to set.</summary>
internal sealed record FieldStep(string Place, FieldTarget? Target, TemplateReference? Reference, object? Value, bool Usable);

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>
/// Copies an object tree: names, flags, local placement, and components with their public settable state. A value
/// that refers to an object, transform or component inside the tree refers to its copy; anything else is shared,
/// except arrays and lists, which are copied so that the two trees do not edit each other's. Run-time listeners of
/// component events are not copied. A clone of a clone is the same as a clone of the original.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> StateOf = new();

    public static SceneObject Clone(SceneObject source, SceneTransform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneComponent From, SceneComponent To)>();
        var objects = new List<(SceneObject From, SceneObject To)>();
        var root = CopyTree(source, parent, map, pairs, objects);
        foreach (var (from, to) in pairs) CopyState(from, to, map);
        // Last, from the root down: components start their life once their state is in place.
        foreach (var (from, to) in objects) to.SetActive(from.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(SceneObject from, SceneTransform? parent, Dictionary<object, object> map,
        List<(SceneComponent, SceneComponent)> pairs, List<(SceneObject, SceneObject)> objects)
    {
        var to = from.Scene.CreateObject(from.Name, parent, active: false);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.HideFlags = from.HideFlags;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        map[from.Transform] = to.Transform;
        objects.Add((from, to));
        foreach (var component in from.Components)
        {
            if (!component.IsAlive) continue;
            var copy = (SceneComponent)(Activator.CreateInstance(component.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException("SCENE: cannot copy a " + component.GetType().Name));
            to.AddComponent(copy);
            copy.Enabled = component.Enabled;
            map[component] = copy;
            pairs.Add((component, copy));
        }
        for (var i = 0; i < from.Transform.ChildCount; i++) CopyTree(from.Transform.GetChild(i).Owner, to.Transform, map, pairs, objects);
        return to;
    }

    private static void CopyState(SceneComponent from, SceneComponent to, Dictionary<object, object> map)
    {
        foreach (var member in StateOf.GetOrAdd(from.GetType(), Members))
        {
            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(to, Translate(field.GetValue(from), map));
                    break;
                case PropertyInfo property:
                    property.SetValue(to, Translate(property.GetValue(from), map));
                    break;
            }
        }
    }

    private static object? Translate(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or SceneTransform or SceneComponent:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(Translate(arrayCopy.GetValue(i), map), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Translate(item, map));
                return listCopy;
            default:
                return value;
        }
    }

    // Public fields and read-write properties of the component's own classes, not of the engine's base class.
    private static MemberInfo[] Members(Type type)
    {
        var members = new List<MemberInfo>();
        for (var t = type; t != null && t != typeof(SceneComponent); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (!f.IsInitOnly) members.Add(f);
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && p.GetMethod!.IsPublic) members.Add(p);
            }
        }
        return [.. members];
    }
}

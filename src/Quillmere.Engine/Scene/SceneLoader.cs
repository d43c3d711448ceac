using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Builds scene objects from a document. The whole tree is built first with its components attached but not yet
/// created; then the roots join the scene, so every component of the document is created before any starts.
/// Field values are set on public fields or settable properties of the component by name (at load time only).
/// </summary>
internal static class SceneLoader
{
    public static void Instantiate(SceneDocument document, Scene scene, ComponentTypes types, EngineLog log)
    {
        scene.Name = document.Name;
        // Roots are built inactive so that no component is created before the whole tree exists.
        var roots = new List<(SceneObject Root, bool Active)>();
        foreach (var entry in document.Objects) roots.Add((Build(entry, null, scene, types, log, document.Source), entry.Active));
        foreach (var (root, active) in roots) root.SetActive(active);
    }

    private static SceneObject Build(SceneDocument.ObjectEntry entry, SceneTransform? parent, Scene scene, ComponentTypes types, EngineLog log, string source)
    {
        var obj = scene.CreateObject(entry.Name, parent, parent != null && entry.Active);
        obj.Tag = entry.Tag;
        obj.Layer = entry.Layer;
        var t = obj.Transform;
        t.LocalPosition = entry.Position;
        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(
            entry.RotationEuler.Y * MathF.PI / 180f, entry.RotationEuler.X * MathF.PI / 180f, entry.RotationEuler.Z * MathF.PI / 180f);
        t.LocalScale = entry.Scale;

        foreach (var c in entry.Components)
        {
            var component = types.Create(c.Type);
            if (component == null)
            {
                log.Warning("SCENE: '" + source + "' at " + c.Place + ": unknown component type '" + c.Type + "'; the object '" + entry.Name + "' is loaded without it");
                continue;
            }
            foreach (var (field, value) in c.Fields) SetField(component, field, value, source, c.Place, log);
            obj.AddComponent(component);
        }
        foreach (var child in entry.Children) Build(child, t, scene, types, log, source);
        return obj;
    }

    private static void SetField(SceneComponent component, string name, JsonElement value, string source, string place, EngineLog log)
    {
        var type = component.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var field = type.GetField(name, flags);
        var property = field == null ? type.GetProperty(name, flags) : null;
        var target = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null);
        if (target == null)
        {
            log.Warning("SCENE: '" + source + "' at " + place + ".fields." + name + ": " + type.Name + " has no public field or settable property '" + name + "'");
            return;
        }
        try
        {
            var converted = Convert(value, target);
            if (field != null) field.SetValue(component, converted);
            else property!.SetValue(component, converted);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException or ArgumentException)
        {
            log.Warning("SCENE: '" + source + "' at " + place + ".fields." + name + ": cannot use " + value.GetRawText() + " as " + target.Name + " (" + e.Message + ")");
        }
    }

    private static object? Convert(JsonElement value, Type target)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (target == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (target == typeof(bool)) return value.GetBoolean();
        if (target == typeof(int)) return value.GetInt32();
        if (target == typeof(long)) return value.GetInt64();
        if (target == typeof(float)) return value.GetSingle();
        if (target == typeof(double)) return value.GetDouble();
        if (target.IsEnum) return Enum.Parse(target, value.GetString() ?? "", ignoreCase: true);
        if (target == typeof(Vector2)) { var f = Floats(value, 2); return new Vector2(f[0], f[1]); }
        if (target == typeof(Vector3)) { var f = Floats(value, 3); return new Vector3(f[0], f[1], f[2]); }
        if (target == typeof(Colour))
        {
            var f = Floats(value, value.GetArrayLength());
            if (f.Length is < 3 or > 4) throw new FormatException("a colour is [r, g, b] or [r, g, b, a]");
            return new Colour(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (target == typeof(RectF)) { var f = Floats(value, 4); return new RectF(f[0], f[1], f[2], f[3]); }
        if (target == typeof(string[])) return value.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        throw new InvalidOperationException("fields of type " + target.Name + " cannot be set from a scene document");
    }

    private static float[] Floats(JsonElement value, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new FormatException("expected an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }
}

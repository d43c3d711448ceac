using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Sets a component's public field or settable property by name from a JSON value, for scene documents and object
/// templates. A value that cannot be used is skipped with a warning naming the document and the place.
/// </summary>
internal static class ComponentFields
{
    /// <summary>The public field or settable property of that name (case ignored), or null.</summary>
    public static FieldTarget? Find(SceneComponent component, string name) =>
        Targets.GetOrAdd((component.GetType(), name), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            if (key.Type.GetField(key.Name, flags) is { } field) return new FieldTarget(field, null);
            return key.Type.GetProperty(key.Name, flags) is { CanWrite: true } property ? new FieldTarget(null, property) : null;
        });

    // Found once per type and name: templates set the same fields on every copy they make.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), FieldTarget?> Targets = new();

    /// <summary>The warning for a name that is neither a public field nor a settable property.</summary>
    public static string NoSuchField(SceneComponent component, string name, string prefix, string source, string place) =>
        prefix + ": '" + source + "' at " + place + ".fields." + name + ": " + component.GetType().Name + " has no public field or settable property '" + name + "'";

    public static void Set(SceneComponent component, string name, JsonElement value, string prefix, string source, string place, EngineLog log)
    {
        if (Find(component, name) is not { } target)
        {
            log.Warning(NoSuchField(component, name, prefix, source, place));
            return;
        }
        if (!TryConvert(target, name, value, prefix, source, place, log, out var converted)) return;
        try
        {
            target.Set(component, converted);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException or ArgumentException)
        {
            log.Warning(prefix + ": '" + source + "' at " + place + ".fields." + name + ": cannot use " + value.GetRawText() + " as " + target.Type.Name + " (" + e.Message + ")");
        }
    }

    /// <summary>The value converted for the field; false, with a warning naming the place, when it cannot be used.</summary>
    public static bool TryConvert(FieldTarget target, string name, JsonElement value, string prefix, string source, string place, EngineLog log, out object? converted)
    {
        try
        {
            converted = Convert(value, target.Type, prefix);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException or ArgumentException)
        {
            log.Warning(prefix + ": '" + source + "' at " + place + ".fields." + name + ": cannot use " + value.GetRawText() + " as " + target.Type.Name + " (" + e.Message + ")");
            converted = null;
            return false;
        }
    }

    private static object? Convert(JsonElement value, Type target, string prefix)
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
        // A camera's viewport: the same four numbers, in fractions of the screen.
        if (target == typeof(Area)) { var f = Floats(value, 4); return new Area(f[0], f[1], f[2], f[3]); }
        if (target == typeof(string[])) return value.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        throw new InvalidOperationException("fields of type " + target.Name + " cannot be set from " + (prefix == "SCENE" ? "a scene document" : "an object template"));
    }

    private static float[] Floats(JsonElement value, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new FormatException("expected an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }
}

/// <summary>A public field or settable property of a component.</summary>
internal sealed class FieldTarget
{
    // A typed delegate for a property's setter, made once: templates set the same properties on every copy.
    private readonly IFieldSetter? _fast;

    public FieldTarget(FieldInfo? field, PropertyInfo? property)
    {
        Field = field;
        Property = property;
        Type = field?.FieldType ?? property!.PropertyType;
        if (property?.GetSetMethod(nonPublic: true) is { } setter && property.DeclaringType is { IsValueType: false } owner)
            _fast = PropertySetters.Make(owner, Type, setter);
    }

    public FieldInfo? Field { get; }

    public PropertyInfo? Property { get; }

    public Type Type { get; }

    /// <summary>Sets the value as reflection would: the setter's own exception comes wrapped in a <see cref="TargetInvocationException"/>.</summary>
    public void Set(object component, object? value)
    {
        if (_fast != null && _fast.TrySet(component, value)) return;
        if (Field != null) Field.SetValue(component, value);
        else Property!.SetValue(component, value);
    }
}

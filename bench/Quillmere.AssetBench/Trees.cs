/*
 * Turns an object tree into text, so that two trees can be compared as strings. Describe starts
 * Write at the root; Write prints the object, then its components, then calls itself for the
 * children in order. A different order of components or children therefore changes the text, just
 * as a different value does.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.AssetBench;

/// <summary>A tree written out as text: every object's flags and placement, and its components with their public settable state.</summary>
internal static class Trees
{
    public static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        Write(root, 0, text);
        return text.ToString();
    }

    private static void Write(SceneObject obj, int depth, StringBuilder text)
    {
        var t = obj.Transform;
        text.Append(' ', depth * 2).Append(CultureInfo.InvariantCulture,
            $"{obj.Name} tag={obj.Tag} layer={obj.Layer} hide={obj.HideFlags} active={obj.ActiveSelf}/{obj.ActiveInHierarchy} at={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale}").Append('\n');
        foreach (var c in obj.Components)
        {
            text.Append(' ', depth * 2 + 1).Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled).Append(" created=").Append(c.IsCreated);
            // DeclaredOnly lists only the members a type declares itself, so the walk up the base
            // types reaches inherited ones too. It stops before SceneComponent, whose Enabled and
            // IsCreated are printed above.
            for (var type = c.GetType(); type != null && type != typeof(SceneComponent); type = type.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var f in type.GetFields(flags)) text.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c)));
                foreach (var p in type.GetProperties(flags))
                {
                    if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) text.Append(' ').Append(p.Name).Append('=').Append(Value(p.GetValue(c)));
                }
            }
            text.Append('\n');
        }
        for (var i = 0; i < t.ChildCount; i++) Write(t.GetChild(i).Owner, depth + 1, text);
    }

    /// <summary>
    /// The invariant culture gives 0.5 the same text on any machine. An object without its own
    /// ToString shows only its type name.
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

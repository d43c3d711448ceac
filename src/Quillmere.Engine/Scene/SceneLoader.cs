using System.Numerics;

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
        t.LocalRotation = RotationFromEuler(entry.RotationEuler);
        t.LocalScale = entry.Scale;

        foreach (var c in entry.Components)
        {
            var component = types.Create(c.Type);
            if (component == null)
            {
                log.Warning("SCENE: '" + source + "' at " + c.Place + ": unknown component type '" + c.Type + "'; the object '" + entry.Name + "' is loaded without it");
                continue;
            }
            foreach (var (field, value) in c.Fields) ComponentFields.Set(component, field, value, "SCENE", source, c.Place, log);
            obj.AddComponent(component);
        }
        foreach (var child in entry.Children) Build(child, t, scene, types, log, source);
        return obj;
    }

    /// <summary>A rotation from Euler angles in degrees, as documents give them.</summary>
    internal static Quaternion RotationFromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
}

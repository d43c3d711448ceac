using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    private const int HiddenInHierarchy = 1;

    /// <summary>The first descendant with the name, depth first in child order; the parent itself is not tested.</summary>
    public static SceneObject? QuickGetChild(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
            if (QuickGetChild(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The child at the name or slash-separated path; a miss is logged and gives null.</summary>
    public static SceneObject? FindChild(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var found = obj.Transform.Find(name)?.Owner;
        if (found == null) Util.Log("FindChild " + name + "  error");
        return found;
    }

    /// <summary>A copy of the object and its children at the world position and rotation, with no parent.</summary>
    public static SceneObject CloneObject(SceneObject obj, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var copy = obj.Scene.Clone(obj);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    public static void setObjectPos(SceneObject obj, Vector3 position) => obj.Transform.Position = position;

    public static void setObjectPos(SceneObject obj, float x, float y, float z) => obj.Transform.Position = new Vector3(x, y, z);

    public static Vector3 getObjectPos(SceneObject obj) => obj.Transform.Position;

    public static void setObjectLocalPos(SceneObject obj, float x, float y, float z) => obj.Transform.LocalPosition = new Vector3(x, y, z);

    public static void setObjectLocalScale(SceneObject obj, float x, float y, float z) => obj.Transform.LocalScale = new Vector3(x, y, z);

    /// <summary>Makes obj2 the parent of obj1, keeping obj1's local placement.</summary>
    public static void setParent(SceneObject obj1, SceneObject obj2) => obj1.Transform.SetParent(obj2.Transform, keepWorld: false);

    /// <summary>Sets the world rotation from Euler angles in degrees: about z, then x, then y.</summary>
    public static void setRotation(SceneObject obj, float x, float y, float z)
    {
        const float toRadians = MathF.PI / 180f;
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
    }

    /// <summary>Destroys, at the end of the frame, every direct child of the object.</summary>
    public static void RemoveAllChildInGameObject(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        var count = t.ChildCount;
        for (var i = 0; i < count; i++) obj.Scene.Destroy(t.GetChild(i).Owner);
    }

    /// <summary>
    /// Clears the scene but for the framework's fixed objects: EventSystem, GameManager, Camera and GuiCamera stay, a
    /// Canvas stays with its GuiCamera child only, and objects hidden in the hierarchy stay.
    /// </summary>
    public static void RemoveAllGameObject()
    {
        var scene = (Quillmere.Engine.Engine.Current ?? throw new InvalidOperationException("RemoveAllGameObject: no engine is running")).Scene;
        var all = new List<SceneObject>();
        foreach (var root in scene.Roots) CollectActive(root.Transform, all);
        foreach (var obj in all)
        {
            switch (obj.Name)
            {
                case "EventSystem":
                case "GameManager":
                case "Camera":
                case "GuiCamera":
                    break;
                case "Canvas":
                    var t = obj.Transform;
                    var count = t.ChildCount;
                    for (var i = 0; i < count; i++)
                    {
                        var child = t.GetChild(i).Owner;
                        if (child.Name != "GuiCamera") scene.Destroy(child);
                    }
                    break;
                default:
                    if (obj.HideFlags != HiddenInHierarchy) scene.Destroy(obj);
                    break;
            }
        }
    }

    /// <summary>Puts nowObj where sourceObj is (parent, position, optionally scale, UI size) and destroys sourceObj.</summary>
    public static void GameObjectReplace(SceneObject? sourceObj, SceneObject? nowObj, bool withScale)
    {
        if (sourceObj == null)
        {
            Util.Log("sourceObj is null");
            return;
        }
        if (nowObj == null)
        {
            Util.Log("nowObj is null");
            return;
        }
        nowObj.Transform.SetParent(sourceObj.Transform.Parent, keepWorld: true);
        nowObj.Transform.Position = sourceObj.Transform.Position;
        if (withScale) nowObj.Transform.LocalScale = sourceObj.Transform.LocalScale;
        if (sourceObj.GetComponent<UiRect>() is { } from && nowObj.GetComponent<UiRect>() is { } to) to.Size = from.Size;
        sourceObj.Scene.Destroy(sourceObj);
    }

    private static void CollectActive(SceneTransform t, List<SceneObject> into)
    {
        if (!t.Owner.ActiveInHierarchy) return;
        into.Add(t.Owner);
        for (var i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i), into);
    }
}

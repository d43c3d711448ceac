using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>The world point on screen through the camera: pixels (origin lower left) and the distance from it.</summary>
    public static Vector3 WorldToScreenPoint(SceneCamera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.ProjectToScreen(new Vector3(x, y, z));
    }

    /// <summary>The world point under the screen point at the distance z from the camera.</summary>
    public static Vector3 ScreenPointToWorldPoint(SceneCamera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.UnprojectFromScreen(new Vector3(x, y, z));
    }

    /// <summary>The planar distance in screen pixels between two world points seen by the object's camera.</summary>
    public static float getScreenLengthByWorldData(SceneObject obj, float x1, float y1, float z1, float x2, float y2, float z2)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var camera = obj.GetComponent<SceneCamera>() ?? throw NoComponent("getScreenLengthByWorldData", obj, "camera");
        var a = camera.ProjectToScreen(new Vector3(x1, y1, z1));
        var b = camera.ProjectToScreen(new Vector3(x2, y2, z2));
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}

using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    public static float twoVectorLength(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>
    /// The line's direction in degrees, 0 to 360. The constant 3.14 stands in for π, as the scripts expect the exact
    /// figures it gives (about 45.02 for a diagonal, about 90.05 straight up).
    /// </summary>
    public static float getDegreeByLine(float x1, float y1, float x2, float y2)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var a = (float)(Math.Atan(dy / dx) * 180 / 3.14);
        var b = (a + 360f) % 180f;
        return dy < 0 ? b + 180f : b;
    }

    /// <summary>Moves a scroll view's content so that its bottom shows, when it is taller than the view.</summary>
    public static void ScrollRectMoveToBottom(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<UiScrollView>() is not { Content: { } content } scroll) return;
        var view = scroll.Owner.GetComponent<UiRect>();
        var d = content.CanvasBox.Height - (view?.CanvasBox.Height ?? 0f);
        if (d < 0f) return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, d);
    }

    /// <summary>
    /// Sets a UI rectangle's size; without one, scales the object so that its drawer's world bounds become about
    /// width × height. Both factors divide by the bounds' x extent, as the scripts expect.
    /// </summary>
    public static void SetObjectWidthAndHeight(SceneObject obj, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            rect.Size = new Vector2(width, height);
            return;
        }
        var drawer = obj.GetComponent<WorldDrawer>() ?? throw NoComponent("SetObjectWidthAndHeight", obj, "UI rectangle or drawer");
        var sx = drawer.WorldBounds.Size.X;
        var s = obj.Transform.LocalScale;
        obj.Transform.LocalScale = new Vector3(width / sx * s.X, height / sx * s.Y, s.Z);
    }

    /// <summary>Sets the object's UI image to its native size, then scales its rectangle's size.</summary>
    public static void SetImageScale(SceneObject obj, float scaleX, float scaleY)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var image = obj.GetComponent<UiImage>() ?? throw NoComponent("SetImageScale", obj, "UI image");
        var rect = obj.GetComponent<UiRect>() ?? throw NoComponent("SetImageScale", obj, "UI rectangle");
        image.SetNativeSize();
        rect.Size = new Vector2(rect.Size.X * scaleX, rect.Size.Y * scaleY);
    }

    /// <summary>True when a UI element lies under the screen point.</summary>
    public static bool haveCheckUI(float x, float y) => IPointerOverUI.Instance.getPointerOverUiObject(x, y).Count > 0;
}

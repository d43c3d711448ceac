using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Positions of UI objects as the controls speak of them. The engine lays UI out by rectangles, not by transforms,
/// so a position is the rectangle's pivot: a local position is measured from the parent rectangle's pivot in canvas
/// units, a screen point in pixels from the lower left. Objects without a rectangle use their transform.
/// </summary>
internal static class UiPlacement
{
    /// <summary>The pivot's offset from the parent rectangle's pivot, in canvas units; z from the transform.</summary>
    public static Vector3 GetLocalPosition(SceneObject obj)
    {
        if (obj.GetComponent<UiRect>() is not { } rect) return obj.Transform.LocalPosition;
        var pivot = PivotInCanvas(rect);
        var parent = ParentPivot(obj);
        return new Vector3(pivot - parent, obj.Transform.LocalPosition.Z);
    }

    /// <summary>Moves the pivot to an offset from the parent rectangle's pivot, in canvas units.</summary>
    public static void SetLocalPosition(SceneObject obj, Vector3 position)
    {
        obj.Transform.LocalPosition = position;
        if (obj.GetComponent<UiRect>() is not { } rect) return;
        PlacePivot(rect, ParentPivot(obj) + new Vector2(position.X, position.Y));
    }

    /// <summary>Where the pivot is on its canvas, in canvas units from the canvas's lower left.</summary>
    public static Vector2 CanvasPoint(UiRect rect) => PivotInCanvas(rect);

    /// <summary>Moves the pivot to a point of its canvas, in canvas units from the canvas's lower left.</summary>
    public static void SetCanvasPoint(UiRect rect, Vector2 point) => PlacePivot(rect, point);

    /// <summary>Where the pivot is on the screen, in pixels from the lower left.</summary>
    public static Vector2 ScreenPoint(SceneObject obj)
    {
        if (obj.GetComponent<UiRect>() is not { } rect)
        {
            var p = obj.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        return PivotInCanvas(rect) * (rect.Canvas?.ScaleFactor ?? 1f);
    }

    private static Vector2 PivotInCanvas(UiRect rect)
    {
        var box = rect.CanvasBox;
        return box.Min + rect.Pivot * box.Size;
    }

    private static Vector2 ParentPivot(SceneObject obj) =>
        obj.Transform.Parent?.Owner.GetComponent<UiRect>() is { } parent ? PivotInCanvas(parent) : Vector2.Zero;

    // Inverse of the rectangle's layout: the anchored position that puts the pivot at a canvas point.
    private static void PlacePivot(UiRect rect, Vector2 point)
    {
        var parent = rect.Transform.Parent?.Owner.GetComponent<UiRect>()?.CanvasBox ?? default;
        var anchorMin = parent.Min + rect.AnchorMin * parent.Size;
        var anchorMax = parent.Min + rect.AnchorMax * parent.Size;
        var anchored = anchorMin + (anchorMax - anchorMin) * rect.Pivot;
        rect.AnchoredPosition = point - anchored;
    }
}

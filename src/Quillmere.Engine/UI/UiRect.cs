using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A UI rectangle, placed inside its parent's rectangle: the anchors pick points of the parent (0..1 on each axis),
/// the pivot is the rectangle's own reference point (0..1), <see cref="Size"/> is added to the anchors' span and
/// <see cref="AnchoredPosition"/> moves the pivot away from its anchored place. The transform's local scale scales the
/// rectangle about its pivot; rotation does not enter the layout. Units are canvas units (see <see cref="UiCanvas"/>).
/// </summary>
public sealed class UiRect : SceneComponent
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Centre;

    public Vector2 AnchorMax { get; set; } = Centre;

    public Vector2 Pivot { get; set; } = Centre;

    /// <summary>What the rectangle adds to the span between its anchors; its full size when both anchors are equal.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The canvas this rectangle is drawn on: the nearest one at or above its object, or null.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.Owner.GetComponent<UiCanvas>() is { } canvas) return canvas;
            }
            return null;
        }
    }

    /// <summary>The rectangle in its canvas's units, the canvas's lower-left corner at the origin.</summary>
    public UiBox CanvasBox
    {
        get
        {
            if (Owner.GetComponent<UiCanvas>() is { } canvas) return new UiBox(0f, 0f, canvas.CanvasSize.X, canvas.CanvasSize.Y);
            return BoxWithin(ParentBox());
        }
    }

    /// <summary>The rectangle placed inside a parent box given in canvas units; lets a tree walk skip the lookups up the parents.</summary>
    internal UiBox BoxWithin(UiBox parent)
    {
        var anchorMin = parent.Min + AnchorMin * parent.Size;
        var anchorMax = parent.Min + AnchorMax * parent.Size;
        var span = anchorMax - anchorMin;
        var size = span + Size;
        var pivotAt = anchorMin + span * Pivot + AnchoredPosition;
        var scale = Transform.LocalScale;
        var scaled = new Vector2(size.X * scale.X, size.Y * scale.Y);
        return UiBox.FromMinSize(pivotAt - scaled * Pivot, scaled);
    }

    /// <summary>The rectangle in screen pixels, origin at the lower left.</summary>
    public UiBox ScreenBox
    {
        get
        {
            var box = CanvasBox;
            var factor = Canvas?.ScaleFactor ?? 1f;
            return new UiBox(box.MinX * factor, box.MinY * factor, box.MaxX * factor, box.MaxY * factor);
        }
    }

    /// <summary>Sets the size so that the rectangle spans exactly <paramref name="size"/> whatever its anchors.</summary>
    public void SetFullSize(Vector2 size)
    {
        var parent = ParentBox();
        Size = size - (AnchorMax - AnchorMin) * parent.Size;
    }

    private UiBox ParentBox()
    {
        var parent = Transform.Parent?.Owner.GetComponent<UiRect>();
        return parent?.CanvasBox ?? default;
    }
}

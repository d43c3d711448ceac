namespace Quillmere.Engine;

/// <summary>
/// Draws a scene's canvases in the order the event system casts them: by sort order, ties in scene order, parents
/// before children and siblings in order. Each canvas is its own screen layer, but layers of equal order come out
/// of the frame's list in the order they were added; so the first canvas of an order to be called draws every canvas
/// of that order, and the rest of them draw nothing in that pass.
/// </summary>
internal sealed class UiCanvasDrawing
{
    private readonly UiCaster _order = new();
    private long _pass = -1;
    private bool _drewAny;
    private int _drawnUpTo;
    private DrawBatch _batch = null!;
    private float _scale;

    public void Draw(UiCanvas caller, DrawBatch batch, long pass)
    {
        if (pass != _pass)
        {
            _pass = pass;
            _drewAny = false;
            _order.Refresh(caller.Scene);
        }
        var order = caller.SortOrder;
        if (_drewAny && order <= _drawnUpTo) return;
        _drewAny = true;
        _drawnUpTo = order;
        _batch = batch;
        var canvases = _order.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.SortOrder != order || !canvas.IsAlive || !canvas.Enabled) continue;
            _scale = canvas.ScaleFactor;
            var size = canvas.CanvasSize;
            Visit(canvas.Transform, new UiBox(0f, 0f, size.X, size.Y), null, isRoot: true);
        }
        _batch = null!;
    }

    // parentBox is in canvas units; clip is the screen box every enclosing viewport leaves visible, or null.
    private void Visit(SceneTransform t, UiBox parentBox, UiBox? clip, bool isRoot)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        var rect = obj.GetComponent<UiRect>();
        var box = isRoot ? parentBox : rect?.BoxWithin(parentBox) ?? default;
        var screen = new UiBox(box.MinX * _scale, box.MinY * _scale, box.MaxX * _scale, box.MaxY * _scale);
        var childClip = clip;
        var clipped = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled || !component.IsAlive) continue;
            if (component is UiGraphic graphic)
            {
                if (rect == null)
                {
                    rect = graphic.Rect; // made now, as its Rect would be
                    box = rect.BoxWithin(parentBox);
                    screen = new UiBox(box.MinX * _scale, box.MinY * _scale, box.MaxX * _scale, box.MaxY * _scale);
                }
                graphic.DrawUi(_batch, screen, _scale);
            }
            else if (component is UiScrollView scroll && scroll.ViewRect is { } view)
            {
                childClip = Intersect(childClip, view.ScreenBox);
                clipped = true;
            }
        }
        if (t.ChildCount == 0) return;
        if (clipped)
        {
            var c = childClip!.Value;
            int x0 = (int)MathF.Round(c.MinX), y0 = (int)MathF.Round(c.MinY), x1 = (int)MathF.Round(c.MaxX), y1 = (int)MathF.Round(c.MaxY);
            if (x1 <= x0 || y1 <= y0) return; // nothing of the content can show
            _batch.SetClip(x0, y0, x1 - x0, y1 - y0);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A canvas inside a canvas draws on its own, in its own place in the order.
            if (child.Owner.GetComponent<UiCanvas>() != null) continue;
            Visit(child, box, childClip, isRoot: false);
        }
        if (!clipped) return;
        if (clip is { } outer) _batch.SetClip((int)MathF.Round(outer.MinX), (int)MathF.Round(outer.MinY),
            (int)MathF.Round(outer.MaxX) - (int)MathF.Round(outer.MinX), (int)MathF.Round(outer.MaxY) - (int)MathF.Round(outer.MinY));
        else _batch.ResetClip();
    }

    private static UiBox Intersect(UiBox? a, UiBox b) =>
        a is { } o ? new UiBox(MathF.Max(o.MinX, b.MinX), MathF.Max(o.MinY, b.MinY), MathF.Min(o.MaxX, b.MaxX), MathF.Min(o.MaxY, b.MaxY)) : b;
}

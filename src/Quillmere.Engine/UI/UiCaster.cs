using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Lists the UI elements under a screen point, front-most first: canvases with a higher sort order are in front, and
/// within a canvas what is drawn later (children after parents, later siblings after earlier ones) is in front.
/// </summary>
internal sealed class UiCaster
{
    private readonly List<UiCanvas> _canvases = [];
    private readonly List<UiHit> _drawOrder = [];

    /// <summary>Finds the scene's active canvases, in drawing order; called once per frame before casting.</summary>
    public void Refresh(Scene scene)
    {
        _canvases.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) CollectCanvases(roots[i].Transform);
        // Stable: canvases of equal sort order keep their scene order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The canvases found by the last <see cref="Refresh"/>, back to front.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Adds the pointer targets under the point to <paramref name="into"/> (cleared first), front-most first.</summary>
    public void Cast(Vector2 screenPoint, List<UiHit> into)
    {
        into.Clear();
        _drawOrder.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsAlive && canvas.Enabled) CollectHits(canvas, canvas.Transform, screenPoint);
        }
        for (var i = _drawOrder.Count - 1; i >= 0; i--) into.Add(_drawOrder[i]);
    }

    private void CollectCanvases(SceneTransform t)
    {
        if (!t.Owner.ActiveInHierarchy) return;
        if (t.Owner.GetComponent<UiCanvas>() is { } canvas) _canvases.Add(canvas);
        for (var i = 0; i < t.ChildCount; i++) CollectCanvases(t.GetChild(i));
    }

    private void CollectHits(UiCanvas canvas, SceneTransform t, Vector2 point)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { PointerTarget: true, Enabled: true, IsAlive: true } graphic && graphic.Rect.ScreenBox.Contains(point))
            {
                _drawOrder.Add(new UiHit(obj, graphic, canvas));
                break;
            }
        }
        // Content scrolled out of the viewport is not drawn, so it cannot be hit either.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiScrollView { Enabled: true, IsAlive: true, ViewRect: { } view } && !view.ScreenBox.Contains(point)) return;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A canvas inside a canvas is cast on its own, in its own place in the order.
            if (child.Owner.GetComponent<UiCanvas>() != null) continue;
            CollectHits(canvas, child, point);
        }
    }
}

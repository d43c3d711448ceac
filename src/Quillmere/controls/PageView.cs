using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// A horizontally paged scroll view: the children of the content are pages of the view's width side by side; the
/// scroll view moves the content while the finger is down, and when the drag ends this view glides to a whole page
/// and reports its index. Frame thread only.
/// </summary>
public class PageView : UiScrollView, IUiBeginDragReceiver, IUiDragReceiver, IUiEndDragReceiver
{
    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);

    /// <summary>Called with the new page's index whenever a page is set.</summary>
    public delegate void PageChangeCallBack(int index);

    /// <summary>A slot for scripts; the view itself never uses it.</summary>
    public SceneObject[]? objects;

    /// <summary>Called with the new page's index whenever a page is set.</summary>
    public PageChangeCallBack? pageChange;

    /// <summary>Snapping at the end of a drag: 2 swipes by one page, 1 goes to the nearest page, others do nothing.</summary>
    public int kind = 2;

    /// <summary>Screen position where the current drag began.</summary>
    public Vector2 startPos;

    /// <summary>The distance (x only, canvas units) the content still has to glide; 0 at rest.</summary>
    public Vector2 movePos;

    /// <summary>The current page.</summary>
    public int index;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        base.OnStart();
        Layout();
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Update();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (pageChange == null) return;
        foreach (var d in pageChange.GetInvocationList())
        {
            if (d.Target is LuaFunction f) f.Dispose();
        }
        pageChange = null;
    }

    /// <summary>Lays the pages out again after pages were added or removed; the current page stays.</summary>
    public void ReLoadData() => Layout();

    /// <summary>Passes the drag start to the scroll view and notes where it began.</summary>
    public void OnBeginDrag(UiPointerEvent e)
    {
        OnUiBeginDrag(e);
        startPos = e.Position;
    }

    /// <summary>Passes the drag to the scroll view.</summary>
    public void OnDrag(UiPointerEvent e) => OnUiDrag(e);

    /// <summary>
    /// Snaps by <see cref="kind"/>. The end is kept from the scroll view, so that after a drag only this view's glide
    /// moves the content, never the scroll view's inertia or spring.
    /// </summary>
    public void OnEndDrag(UiPointerEvent e) => Snap(e.Position);

    /// <summary>Makes a page (clamped to the pages there are) current, reports it and glides to it; without pages nothing happens.</summary>
    public void setPage(int i)
    {
        var content = Content;
        var n = content?.Transform.ChildCount ?? 0;
        if (content == null || n == 0) return;
        if (i >= n) i = n - 1;
        else if (i < 0) i = 0;
        index = i;
        pageChange?.Invoke(i);
        var d = AnchoredX(content.Transform.GetChild(i).Owner) - (ViewWidth() * 0.5f - content.AnchoredPosition.X);
        movePos = new Vector2(-d, 0f);
    }

    /// <summary>One glide step: a tenth of the remaining distance; a remainder under 0.05 is dropped.</summary>
    public void Update()
    {
        var m = movePos.X;
        if (m == 0f) return;
        var s = m / 10f;
        movePos.X = m - s;
        if (MathF.Abs(m - s) < 0.05f) movePos.X = 0f;
        if (Content is not { } content) return;
        content.AnchoredPosition += new Vector2(s, 0f);
        content.Transform.LocalPosition += new Vector3(s, 0f, 0f);
    }

    /// <summary>Makes an object a child of this view's own object (not a page), keeping where it is.</summary>
    public void AddGameObject(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var rect = obj.GetComponent<UiRect>();
        var at = rect != null ? UiPlacement.CanvasPoint(rect) : default;
        obj.Transform.SetParent(Transform, keepWorld: true);
        if (rect != null) UiPlacement.SetCanvasPoint(rect, at);
    }

    /// <summary>Destroys every page at the end of the frame.</summary>
    public void RemoveAllChild()
    {
        if (Content is not { } content) return;
        var t = content.Transform;
        var n = t.ChildCount;
        for (var i = 0; i < n; i++) Scene.Destroy(t.GetChild(i).Owner);
    }

    void IUiBeginDragReceiver.OnUiBeginDrag(UiPointerEvent e) => OnBeginDrag(e);

    void IUiDragReceiver.OnUiDrag(UiPointerEvent e) => OnDrag(e);

    void IUiEndDragReceiver.OnUiEndDrag(UiPointerEvent e) => OnEndDrag(e);

    private void Layout()
    {
        var content = Content
            ?? throw new InvalidOperationException("PageView: '" + Owner.Name + "' has no content; set its content rectangle, whose children are the pages");
        content.AnchorMin = content.AnchorMax = content.Pivot = LeftMiddle;
        var w = ViewWidth();
        var h = ViewRectOf().CanvasBox.Height;
        var t = content.Transform;
        var n = t.ChildCount;
        content.Size = new Vector2(w * n, h);
        for (var i = 0; i < n; i++)
        {
            var page = t.GetChild(i).Owner;
            if (page.GetComponent<UiRect>() is { } rect) rect.AnchorMin = rect.AnchorMax = LeftMiddle;
            UiPlacement.SetLocalPosition(page, new Vector3(w * 0.5f + w * i, 0f, 0f));
        }
    }

    private void Snap(Vector2 end)
    {
        var content = Content;
        var n = content?.Transform.ChildCount ?? 0;
        if (content == null || n == 0) return;
        var w = ViewWidth();
        if (kind == 2)
        {
            var dx = end.X - startPos.X;
            if (MathF.Abs(dx) > w / 10f) setPage(dx > 0f ? index - 1 : index + 1);
            else setPage(index);
        }
        else if (kind == 1)
        {
            var p = content.AnchoredPosition.X;
            Engine.Log.Info(p.ToString(CultureInfo.InvariantCulture) + "    " + UiPlacement.ScreenPoint(content.Owner).X.ToString(CultureInfo.InvariantCulture));
            var best = 0;
            var bestDistance = float.PositiveInfinity;
            for (var i = 0; i < n; i++)
            {
                var d = MathF.Abs(AnchoredX(content.Transform.GetChild(i).Owner) - (w * 0.5f - p));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            setPage(best);
        }
    }

    private static float AnchoredX(SceneObject page) => page.GetComponent<UiRect>()?.AnchoredPosition.X ?? page.Transform.LocalPosition.X;

    private float ViewWidth() => ViewRectOf().CanvasBox.Width;

    private UiRect ViewRectOf() =>
        Owner.GetComponent<UiRect>() ?? throw new InvalidOperationException("PageView: '" + Owner.Name + "' has no UI rectangle; its width is the page width");
}

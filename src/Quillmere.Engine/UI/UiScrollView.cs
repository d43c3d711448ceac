using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside the viewport (its own rectangle unless set), on the
/// enabled axes; the viewport clips the content, in drawing and for the pointer. Past the edges the content follows the pointer less and less and springs back when let go; let go
/// while moving, it glides on and slows down.
/// </summary>
public class UiScrollView : SceneComponent, IUiBeginDragReceiver, IUiDragReceiver, IUiEndDragReceiver
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previous;
    private Vector2 _velocity;
    private bool _dragging;

    public UiRect? Content { get; set; }

    public UiRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content may be pulled past its edges (and springs back); otherwise it stops there.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Seconds the spring back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    public UiEvent<Vector2> Changed { get; }

    public UiScrollView() => Changed = new(this, "changed");

    public void OnUiBeginDrag(UiPointerEvent e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = ToCanvas(e.Position);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnUiDrag(UiPointerEvent e)
    {
        if (!_dragging || Content == null) return;
        var moved = ToCanvas(e.Position) - _pointerStart;
        var target = _contentStart + Mask(moved);
        var offset = Offset(target - Content.AnchoredPosition);
        var view = ViewBox();
        if (Elastic)
        {
            if (offset.X != 0f) target.X -= RubberBand(offset.X, view.Width);
            if (offset.Y != 0f) target.Y -= RubberBand(offset.Y, view.Height);
        }
        else
        {
            target += offset;
        }
        Move(target);
    }

    public void OnUiEndDrag(UiPointerEvent e) => _dragging = false;

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        var dt = Engine.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var position = Content.AnchoredPosition;
        if (!_dragging)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                position.X = Settle(position.X, offset.X, ref _velocity.X, dt);
                position.Y = Settle(position.Y, offset.Y, ref _velocity.Y, dt);
                if (!Elastic) position += Offset(position - Content.AnchoredPosition);
                Move(position);
            }
        }
        else if (Inertia)
        {
            // The glide speed is the drag's recent speed, smoothed over a few frames.
            var now = (position - _previous) / dt;
            _velocity = Vector2.Lerp(_velocity, now, Math.Min(1f, dt * 10f));
        }
        _previous = Content.AnchoredPosition;
    }

    private float Settle(float position, float offset, ref float velocity, float dt)
    {
        if (Elastic && offset != 0f)
        {
            var target = position + offset;
            var next = SpringTowards(position, target, ref velocity, Elasticity, dt);
            if (MathF.Abs(next - target) < 0.01f)
            {
                velocity = 0f;
                return target;
            }
            return next;
        }
        if (Inertia)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(velocity) < 1f) velocity = 0f;
            return position + velocity * dt;
        }
        velocity = 0f;
        return position;
    }

    // A critically damped spring: reaches the target in about smoothTime without overshooting.
    private static float SpringTowards(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return target + (change + temp) * decay;
    }

    private static float RubberBand(float overStretch, float viewSize) =>
        viewSize <= 0f ? overStretch : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    private void Move(Vector2 position)
    {
        if (Content == null || Content.AnchoredPosition == position) return;
        Content.AnchoredPosition = position;
        Changed.Invoke(position, Engine.Log);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    // How far the content, moved by delta, must still move to fill the viewport (zero when it does). Content smaller
    // than the viewport counts as grown to its size about its pivot; vertically the top edge wins.
    private Vector2 Offset(Vector2 delta)
    {
        if (Content == null) return Vector2.Zero;
        var view = ViewBox();
        var box = Content.CanvasBox;
        var min = box.Min + delta;
        var max = new Vector2(box.MaxX, box.MaxY) + delta;
        var pivot = Content.Pivot;
        if (box.Width < view.Width)
        {
            var grow = view.Width - box.Width;
            min.X -= grow * pivot.X;
            max.X += grow * (1f - pivot.X);
        }
        if (box.Height < view.Height)
        {
            var grow = view.Height - box.Height;
            min.Y -= grow * pivot.Y;
            max.Y += grow * (1f - pivot.Y);
        }
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var toMin = view.MinX - min.X;
            var toMax = view.MaxX - max.X;
            if (toMin < -0.001f) offset.X = toMin;
            else if (toMax > 0.001f) offset.X = toMax;
        }
        if (Vertical)
        {
            var toMin = view.MinY - min.Y;
            var toMax = view.MaxY - max.Y;
            if (toMax > 0.001f) offset.Y = toMax;
            else if (toMin < -0.001f) offset.Y = toMin;
        }
        return offset;
    }

    /// <summary>The rectangle that shows the content and clips it: the viewport, or the scroll view's own rectangle.</summary>
    internal UiRect? ViewRect => Viewport ?? Owner.GetComponent<UiRect>();

    private UiBox ViewBox() => ViewRect?.CanvasBox ?? default;

    private Vector2 ToCanvas(Vector2 screen) => screen / (ViewRect?.Canvas?.ScaleFactor ?? 1f);
}

using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along
/// its rectangle (left to right, or bottom to top when vertical). The fill rectangle stretches from the start to the
/// value and the handle sits at the value, both through their anchors.
/// </summary>
public sealed class UiSlider : UiSelectable, IUiDragReceiver, IUiBeginDragReceiver
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Vertical { get; set; }

    public UiRect? FillRect { get; set; }

    public UiRect? HandleRect { get; set; }

    public UiEvent<float> Changed { get; }

    public UiSlider() => Changed = new(this, "changed");

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float Normalised
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    public override void OnUiPointerDown(UiPointerEvent e)
    {
        base.OnUiPointerDown(e);
        if (Interactable) FollowPointer(e.Position);
    }

    public void OnUiBeginDrag(UiPointerEvent e)
    {
        if (Interactable) FollowPointer(e.Position);
    }

    public void OnUiDrag(UiPointerEvent e)
    {
        if (Interactable) FollowPointer(e.Position);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        base.OnStart();
        Set(_value, notify: false);
        Place();
    }

    private void FollowPointer(Vector2 screen)
    {
        var box = (Owner.GetComponent<UiRect>() ?? (UiRect)Owner.AddComponent(new UiRect())).ScreenBox;
        var t = Vertical
            ? (box.Height > 0 ? (screen.Y - box.MinY) / box.Height : 0f)
            : (box.Width > 0 ? (screen.X - box.MinX) / box.Width : 0f);
        Normalised = t;
    }

    private void Set(float value, bool notify)
    {
        var clamped = MaxValue >= MinValue ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
        if (WholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value)
        {
            Place();
            return;
        }
        _value = clamped;
        Place();
        if (notify) Changed.Invoke(clamped, IsCreated ? Engine.Log : null);
    }

    private void Place()
    {
        var t = Normalised;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = Vertical ? new Vector2(1f, t) : new Vector2(t, 1f);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = Vertical ? new Vector2(0f, t) : new Vector2(t, 0f);
            HandleRect.AnchorMax = Vertical ? new Vector2(1f, t) : new Vector2(t, 1f);
        }
    }
}

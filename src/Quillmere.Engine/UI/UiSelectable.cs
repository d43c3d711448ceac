namespace Quillmere.Engine;

/// <summary>
/// What interactive widgets share: they can be selected, and they tint their target graphic by state (normal, over,
/// pressed, disabled) through its state tint, which multiplies the graphic's own colour, whatever that is set to.
/// </summary>
public abstract class UiSelectable : SceneComponent, IUiPointerDownReceiver, IUiPointerUpReceiver, IUiPointerEnterReceiver,
    IUiPointerExitReceiver, IUiSelectReceiver, IUiDeselectReceiver
{
    private bool _interactable = true;

    /// <summary>The graphic tinted by state; the one on the same object unless set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public Colour NormalTint { get; set; } = Colour.White;

    public Colour OverTint { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Colour PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Colour DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public bool IsPointerOver { get; private set; }

    public bool IsPressed { get; private set; }

    public virtual void OnUiPointerDown(UiPointerEvent e)
    {
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnUiPointerUp(UiPointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnUiPointerEnter(UiPointerEvent e)
    {
        IsPointerOver = true;
        ApplyTint();
    }

    public virtual void OnUiPointerExit(UiPointerEvent e)
    {
        IsPointerOver = false;
        ApplyTint();
    }

    public virtual void OnUiSelect(UiPointerEvent? e)
    {
    }

    public virtual void OnUiDeselect(UiPointerEvent? e)
    {
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        TargetGraphic ??= Owner.GetComponent<UiGraphic>();
        ApplyTint();
    }

    private void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic == null) return;
        graphic.StateTint = !_interactable ? DisabledTint : IsPressed ? PressedTint : IsPointerOver ? OverTint : NormalTint;
    }
}

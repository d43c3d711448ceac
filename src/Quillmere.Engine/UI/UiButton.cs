namespace Quillmere.Engine;

/// <summary>A button: a click while it is interactable fires <see cref="Clicked"/>.</summary>
public sealed class UiButton : UiSelectable, IUiClickReceiver
{
    public UiEvent Clicked { get; }

    public UiButton() => Clicked = new(this, "clicked");

    public void OnUiClick(UiPointerEvent e)
    {
        if (Interactable && IsAlive) Clicked.Invoke(Engine.Log);
    }
}

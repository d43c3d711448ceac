namespace Quillmere.Engine;

/// <summary>A toggle: a click flips <see cref="IsOn"/>; the check mark shows while it is on.</summary>
public sealed class UiToggle : UiSelectable, IUiClickReceiver
{
    private bool _isOn;

    /// <summary>The graphic shown while on, or null.</summary>
    public UiGraphic? CheckMark { get; set; }

    public UiEvent<bool> Changed { get; }

    public UiToggle() => Changed = new(this, "changed");

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without firing <see cref="Changed"/>.</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    public void OnUiClick(UiPointerEvent e)
    {
        if (Interactable && IsAlive) IsOn = !_isOn;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        base.OnStart();
        ShowCheckMark();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowCheckMark();
        if (notify) Changed.Invoke(value, IsCreated ? Engine.Log : null);
    }

    private void ShowCheckMark()
    {
        if (CheckMark != null) CheckMark.Enabled = _isOn;
    }
}

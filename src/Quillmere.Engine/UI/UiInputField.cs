namespace Quillmere.Engine;

/// <summary>
/// A one-text editor: selecting it (a press on it) focuses it; while focused, typed text goes in at the caret,
/// Backspace, Delete, Left, Right, Home and End edit and move it, and Enter ends the edit. Losing the selection ends
/// the edit too. The text shows in <see cref="TextDisplay"/> with a blinking caret; <see cref="Placeholder"/> shows
/// while the text is empty.
/// </summary>
public sealed class UiInputField : UiSelectable, IUiUpdateSelectedReceiver
{
    // The caret shows for half a second, then hides for half a second.
    private const double BlinkHalfPeriod = 0.5;

    private string _text = "";
    private int _caret;
    private UiText? _display;
    private UiGraphic? _placeholder;
    private double _blinkFrom;

    /// <summary>The text; setting it moves no caret past its end, applies the limit, and fires nothing.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = Math.Clamp(_caret, 0, _text.Length);
            Show();
        }
    }

    /// <summary>The most UTF-16 characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text that shows what was typed, and the caret.</summary>
    public UiText? TextDisplay
    {
        get => _display;
        set
        {
            if (_display != null && ReferenceEquals(_display.CaretOwner, this)) _display.CaretOwner = null;
            _display = value;
            if (value != null) value.CaretOwner = this;
            Show();
        }
    }

    /// <summary>Shown (enabled) while the text is empty, hidden otherwise.</summary>
    public UiGraphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret's place as an index into the text: 0 before the first character, the length after the last.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkFrom = Now;
        }
    }

    /// <summary>Fires with the text after each edit made by typing.</summary>
    public UiEvent<string> Changed { get; }

    /// <summary>Fires with the text when an edit ends: Enter, or the selection moved away.</summary>
    public UiEvent<string> EndEdit { get; }

    public UiInputField()
    {
        Changed = new(this, "changed");
        EndEdit = new(this, "endEdit");
    }

    /// <summary>True while the caret is drawn: focused, in the visible half of the blink.</summary>
    internal bool CaretShows => IsFocused && IsAlive && (long)Math.Floor((Now - _blinkFrom) / BlinkHalfPeriod) % 2 == 0;

    public override void OnUiSelect(UiPointerEvent? e)
    {
        base.OnUiSelect(e);
        if (!Interactable || !IsAlive) return;
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    public override void OnUiDeselect(UiPointerEvent? e)
    {
        base.OnUiDeselect(e);
        if (IsFocused) Finish();
    }

    public void OnUiUpdateSelected()
    {
        if (!IsFocused) return;
        if (!Interactable)
        {
            Finish();
            return;
        }
        var input = Engine.Input;
        var before = _text;
        var typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        if (input.WentDown(InputKey.Backspace) && _caret > 0)
        {
            var from = StepBack(_caret);
            _text = _text.Remove(from, _caret - from);
            _caret = from;
        }
        if (input.WentDown(InputKey.Delete) && _caret < _text.Length) _text = _text.Remove(_caret, StepForward(_caret) - _caret);
        if (input.WentDown(InputKey.Left)) CaretPosition = StepBack(_caret);
        if (input.WentDown(InputKey.Right)) CaretPosition = StepForward(_caret);
        if (input.WentDown(InputKey.Home)) CaretPosition = 0;
        if (input.WentDown(InputKey.End)) CaretPosition = _text.Length;
        if (!ReferenceEquals(before, _text))
        {
            _blinkFrom = Now;
            Show();
            Changed.Invoke(_text, Engine.Log);
        }
        if (input.WentDown(InputKey.Enter))
        {
            Finish();
            if (UiEventSystem.CurrentOf(Engine) is { } events && ReferenceEquals(events.Selected, Owner)) events.SetSelected(null);
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        base.OnStart();
        Show();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_display != null && ReferenceEquals(_display.CaretOwner, this)) _display.CaretOwner = null;
    }

    private double Now => Owner != null && IsCreated ? Engine.Time.RealtimeSinceStartup : 0;

    private void Finish()
    {
        IsFocused = false;
        EndEdit.Invoke(_text, Engine.Log);
    }

    // Control characters (Enter's "\n" among them) are keys, not text.
    private void Insert(string typed)
    {
        Span<char> kept = typed.Length <= 256 ? stackalloc char[typed.Length] : new char[typed.Length];
        var count = 0;
        foreach (var c in typed)
        {
            if (c >= ' ' && c != '\x7f') kept[count++] = c;
        }
        if (CharacterLimit > 0) count = Math.Min(count, Math.Max(0, CharacterLimit - _text.Length));
        if (count > 0 && char.IsHighSurrogate(kept[count - 1])) count--; // never half a pair
        if (count == 0) return;
        _text = string.Concat(_text.AsSpan(0, _caret), kept[..count], _text.AsSpan(_caret));
        _caret += count;
    }

    private string Limit(string text)
    {
        if (CharacterLimit <= 0 || text.Length <= CharacterLimit) return text;
        var length = CharacterLimit;
        if (char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    // Moves over a surrogate pair as one character.
    private int StepBack(int at) => at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : at - 1;

    private int StepForward(int at) =>
        at >= _text.Length ? _text.Length : at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? at + 2 : at + 1;

    private void Show()
    {
        if (_display != null) _display.Text = _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }
}

namespace EstateStreet.Engine;

/// <summary>
/// A one-line text box. Pressing it selects it (the event system's <see cref="EventSystem.CurrentSelected"/>),
/// which focuses it; while focused, typed characters are filtered by <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/> and appended, backspace removes the last character, Enter ends the edit
/// (<see cref="OnEndEdit"/>, <see cref="OnSubmit"/>), Back ends it restoring the text it had when focus began,
/// and pressing elsewhere ends it keeping the text. <see cref="TextComponent"/> shows the text (masked for
/// passwords) and <see cref="Placeholder"/> is shown while the text is empty.
/// Lifecycle: reacts to events while active and enabled; losing its enabled state ends an edit.
/// </summary>
public sealed class InputField : Selectable, ITextInputHandler, ISubmitHandler, ICancelHandler
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";
    private string _text = "";
    private string _original = "";

    /// <summary>The label that shows the text; optional.</summary>
    public Text? TextComponent
    {
        get;
        set
        {
            field = value;
            UpdateVisuals();
        }
    }

    /// <summary>The graphic shown while the text is empty (a hint label); optional.</summary>
    public Graphic? Placeholder
    {
        get;
        set
        {
            field = value;
            UpdateVisuals();
        }
    }

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get;
        set
        {
            field = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    /// <summary>What may be typed.</summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>True while the field is selected and taking keys.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Called with the text after every change (typed or set).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when an edit ends, however it ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when the edit ends with Enter.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The text; setting it cuts it to the character limit (it is not filtered by content type).</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>What the text component shows: the text, or asterisks for passwords and pins.</summary>
    public string DisplayText => ContentType is InputContentType.Password or InputContentType.Pin ? new string('*', _text.Length) : _text;

    /// <summary>Sets the text without calling the value listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field by selecting it.</summary>
    public void ActivateInputField(EventSystem events) => events.SetSelected(GameObject);

    /// <inheritdoc/>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable())
        {
            IsFocused = true;
            _original = _text;
        }
    }

    /// <inheritdoc/>
    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        EndEdit();
    }

    /// <inheritdoc/>
    public void OnTextInput(string text)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }

        var next = _text;
        foreach (var c in text)
        {
            if (CharacterLimit > 0 && next.Length >= CharacterLimit)
            {
                break;
            }

            if (Accepts(next, c))
            {
                next += c;
            }
        }

        SetText(next, notify: true);
    }

    /// <inheritdoc/>
    public void OnBackspace()
    {
        if (!IsFocused || !IsInteractable() || _text.Length == 0)
        {
            return;
        }

        var cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        SetText(_text[..^cut], notify: true);
    }

    /// <inheritdoc/>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        EndEdit();
        OnSubmit.Invoke(_text);
        eventData.EventSystem.SetSelected(null);
    }

    /// <inheritdoc/>
    public void OnCancel(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        SetText(_original, notify: true);
        eventData.EventSystem.SetSelected(null);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    private bool Accepts(string text, char c)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.')),
            InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.EmailAddress => char.IsAsciiLetterOrDigit(c)
                || (c == '@' && !text.Contains('@'))
                || (c == '.' && (text.Length == 0 || text[^1] != '.'))
                || EmailSpecials.Contains(c),
            _ => true,
        };
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
            UpdateVisuals();
            return;
        }

        _text = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        if (TextComponent is { } label)
        {
            label.Content = DisplayText;
            label.RichTextEnabled = false;
        }

        if (Placeholder is { } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }
}

namespace VanRoute.Engine;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits, with an optional leading minus sign.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text input (the player's name, age). A click focuses it; while focused, typed characters
/// (<see cref="Input.InputString"/>) are appended, Backspace deletes the last one (repeating while held), and Enter,
/// Escape or a press anywhere else ends editing and runs <see cref="OnEndEdit"/>. <see cref="CharacterLimit"/> and
/// <see cref="ContentType"/> filter what is typed and what is set from code.
/// </summary>
public sealed class InputField : UISelectable
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private string _value = string.Empty;
    private float _backspaceHeld;
    private float _nextRepeat;

    /// <summary>Runs with the new text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text shown when the field is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The text component that shows <see cref="Value"/>.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What the field accepts.</summary>
    public InputContentType ContentType { get; set; }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The text. Setting it filters it (type, limit), shows it and runs <see cref="OnValueChanged"/> if it changed.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the text without running <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetValue(value, notify: false);

    /// <summary>Starts editing (if interactable); another focused field ends its editing first.</summary>
    public void Focus()
    {
        if (IsFocused || !IsInteractableNow)
        {
            return;
        }

        var ui = GameObject.World.UI;
        ui.FocusedField?.EndEdit();
        IsFocused = true;
        _backspaceHeld = 0f;
        ui.FocusedField = this;
    }

    /// <summary>Ends editing and runs <see cref="OnEndEdit"/>; nothing happens when not focused.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        var ui = GameObject.World.UI;
        if (ReferenceEquals(ui.FocusedField, this))
        {
            ui.FocusedField = null;
        }

        OnEndEdit.Invoke(_value);
    }

    /// <summary>Types the characters as if entered on the keyboard (tests); '\b' deletes, '\n' ends editing.</summary>
    public void Type(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        foreach (var c in characters)
        {
            if (!IsFocused)
            {
                return;
            }

            TypeChar(c);
        }
    }

    private protected override bool IsHighlightedByFocus => IsFocused;

    internal override void PointerClick() => Focus();

    internal override void OnTornDown()
    {
        if (ReferenceEquals(GameObject.World.UI.FocusedField, this))
        {
            GameObject.World.UI.FocusedField = null;
        }

        IsFocused = false;
    }

    /// <summary>One frame of editing: typed characters, Backspace with repeat, Enter and Escape.</summary>
    internal void ProcessKeys()
    {
        if (!IsInteractableNow)
        {
            EndEdit();
            return;
        }

        var typed = Input.InputString;
        for (var i = 0; i < typed.Length && IsFocused; i++)
        {
            TypeChar(typed[i]);
        }

        if (!IsFocused)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            // Every tap deletes, however many fell between two frames.
            for (var taps = Input.GetKeyDownCount(KeyCode.Backspace); taps > 0; taps--)
            {
                DeleteLast();
            }

            _backspaceHeld = 0f;
            _nextRepeat = RepeatDelay;
        }
        else if (Input.GetKey(KeyCode.Backspace))
        {
            _backspaceHeld += Time.UnscaledDeltaTime;
            while (_backspaceHeld >= _nextRepeat)
            {
                DeleteLast();
                _nextRepeat += RepeatInterval;
            }
        }

        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Escape))
        {
            EndEdit();
        }
    }

    private void TypeChar(char c)
    {
        switch (c)
        {
            case '\b':
                DeleteLast();
                return;
            case '\n' or '\r':
                EndEdit();
                return;
        }

        if (char.IsControl(c) || !Accepts(c, _value.Length))
        {
            return;
        }

        if (CharacterLimit > 0 && _value.Length >= CharacterLimit)
        {
            return;
        }

        SetValue(string.Concat(_value, c.ToString()), notify: true);
    }

    private void DeleteLast()
    {
        if (_value.Length == 0)
        {
            return;
        }

        // Never leave half of a surrogate pair behind.
        var cut = _value.Length >= 2 && char.IsLowSurrogate(_value[^1]) ? 2 : 1;
        SetValue(_value[..^cut], notify: true);
    }

    private bool Accepts(char c, int position) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
        _ => true,
    };

    private string Filter(string value)
    {
        if (ContentType == InputContentType.IntegerNumber)
        {
            var kept = new System.Text.StringBuilder(value.Length);
            foreach (var c in value)
            {
                if (Accepts(c, kept.Length))
                {
                    kept.Append(c);
                }
            }

            value = kept.ToString();
        }
        else
        {
            value = value.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        return CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    private void SetValue(string? value, bool notify)
    {
        var filtered = Filter(value ?? string.Empty);
        var changed = !string.Equals(filtered, _value, StringComparison.Ordinal);
        _value = filtered;
        ShowValue();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    internal void ShowValue()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = _value;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _value.Length == 0;
        }
    }
}

namespace VanRoute.Engine;

/// <summary>
/// An on/off switch. A click flips it; in a <see cref="ToggleGroup"/> turning one on turns the others off, and the
/// one that is on stays on when clicked unless the group allows switching off. The <see cref="Checkmark"/> graphic
/// shows only while on.
/// </summary>
public sealed class Toggle : UISelectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private UIGraphic? _checkmark;

    /// <summary>Runs with the new state whenever <see cref="IsOn"/> changes (by click, by code or by its group).</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Whether the toggle is on. Setting it runs <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group this toggle belongs to; null for a free toggle.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    /// <summary>The graphic shown while on (a tick, a highlight ring).</summary>
    public UIGraphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            SyncCheckmark();
        }
    }

    /// <summary>Sets the state without running <see cref="OnValueChanged"/> (the group is still kept exclusive).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Clicks the toggle from code, as a pointer would; false when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return true;
        }

        IsOn = !_isOn;
        return true;
    }

    internal override void PointerClick() => Click();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        SyncCheckmark();
        if (value)
        {
            _group?.TurnOthersOff(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void SyncCheckmark()
    {
        if (_checkmark is not null)
        {
            _checkmark.Enabled = _isOn;
        }
    }

    internal override void OnTornDown() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on (the mode tabs, the avatar and flag choices).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The toggles that are on (at most one, unless states were set around the group).</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                yield return t;
            }
        }
    }

    /// <summary>Adds the toggles that are on to <paramref name="results"/>, without allocating.</summary>
    public void ActiveToggles(List<Toggle> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Index (in joining order) of the first toggle that is on, or -1.</summary>
    public int ActiveIndex
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++)
            {
                if (_toggles[i].IsOn)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>Turns every toggle off (running their value-changed operations).</summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray())
        {
            t.IsOn = false;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle))
        {
            return;
        }

        // A toggle that joins while another is on joins switched off.
        if (toggle.IsOn && AnyTogglesOn())
        {
            toggle.SetIsOnWithoutNotify(false);
        }

        _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                if (notify)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }
}

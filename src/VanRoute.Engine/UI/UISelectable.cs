namespace VanRoute.Engine;

/// <summary>The visible state of a button, toggle or field.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The tints multiplied into a selectable's target graphic in each state.</summary>
public readonly record struct UITints(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>Brighter on hover, darker while pressed, dimmed and faded when disabled.</summary>
    public static UITints Default => new(Color.White, new Color(1.15f, 1.15f, 1.15f), new Color(0.75f, 0.75f, 0.75f), new Color(0.55f, 0.55f, 0.55f, 0.6f));
}

/// <summary>
/// Base of the elements the pointer operates: <see cref="Button"/>, <see cref="Toggle"/>, <see cref="InputField"/>.
/// The user-interface system tracks hover and press; the element takes clicks only while
/// <see cref="IsInteractableNow"/>. The element's area is its object's <see cref="UIRect"/>.
/// </summary>
public abstract class UISelectable : Component
{
    private UIGraphic? _target;

    /// <summary>Whether the element takes clicks; a non-interactable element shows its disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the element works at all (its object must also be active).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The state tints.</summary>
    public UITints Tints { get; set; } = UITints.Default;

    /// <summary>The graphic that shows the state tint; by default the panel or image on the same object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && ReferenceEquals(_target.TintSource, this))
            {
                _target.TintSource = null;
            }

            _target = value;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    /// <summary>A pointer is over the element (mouse hover or a finger on it).</summary>
    public bool IsPointerOver { get; internal set; }

    /// <summary>A pointer pressed on the element is still held (it may have slid off).</summary>
    public bool IsPressedByPointer { get; internal set; }

    /// <summary>Held down right now: pressed and the pointer still over it. Useful for hold-to-act controls.</summary>
    public bool IsHeld => IsPressedByPointer && IsPointerOver && IsInteractableNow;

    /// <summary>Enabled, interactable, alive and active in the hierarchy.</summary>
    public bool IsInteractableNow => Enabled && Interactable && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>The state shown now.</summary>
    public SelectionState State =>
        !IsInteractableNow ? SelectionState.Disabled
        : IsHeld ? SelectionState.Pressed
        : IsPointerOver || IsHighlightedByFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint => State switch
    {
        SelectionState.Normal => Tints.Normal,
        SelectionState.Highlighted => Tints.Highlighted,
        SelectionState.Pressed => Tints.Pressed,
        _ => Tints.Disabled,
    };

    /// <summary>The object's layout.</summary>
    public UIRect Rect => GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Name}' has no UIRect.");

    private protected virtual bool IsHighlightedByFocus => false;

    /// <summary>A pointer went down on the element.</summary>
    internal virtual void PointerDown()
    {
    }

    /// <summary>The pointer that went down on the element came up (over it or not).</summary>
    internal virtual void PointerUp()
    {
    }

    /// <summary>Pressed and released over the element: the click.</summary>
    internal abstract void PointerClick();

    internal override void OnAttached()
    {
        if (GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }

        if (_target is null)
        {
            foreach (var c in GameObject.Components)
            {
                if (c is UIGraphic g and not Text)
                {
                    TargetGraphic = g;
                    break;
                }
            }
        }
    }
}

/// <summary>
/// A push button: <see cref="OnClick"/> runs when a pointer is pressed and released over it while it is interactable,
/// or when <see cref="Click"/> is called.
/// </summary>
public sealed class Button : UISelectable
{
    /// <summary>The operations bound to the click.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Runs when a pointer goes down on the button (for hold-to-act controls such as pedals).</summary>
    public UIEvent OnPress { get; } = new();

    /// <summary>Runs when the pointer that pressed the button comes up, over it or not.</summary>
    public UIEvent OnRelease { get; } = new();

    /// <summary>The button's label, if it has one (the first text on it or its children).</summary>
    public Text? Label => GameObject.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>
    /// Clicks the button from code (tests, the autopilot): runs <see cref="OnClick"/> only if the button is enabled,
    /// interactable and active in the hierarchy. Returns whether it ran.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    internal override void PointerDown() => OnPress.Invoke();

    internal override void PointerUp() => OnRelease.Invoke();

    internal override void PointerClick() => Click();
}

using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>A hold-to-fill bar: it fills while the control is held and drains when let go.</summary>
public class FillButton : Behaviour
{
    /// <summary>Fill gained per second while held.</summary>
    public float fillSpeed = 0.5f;

    /// <summary>Fill lost per second while released.</summary>
    public float decreaseSpeed = 0.3f;

    /// <summary>The image whose fill amount shows the value.</summary>
    public Image? fillImage;

    public bool isPressed;
    public float currentFill;

    private Button? _control;

    protected override void Awake()
    {
        _control = GetComponent<Button>();
        if (_control is not null)
        {
            _control.OnPress.AddListener(OnPointerDown);
            _control.OnRelease.AddListener(OnPointerUp);
        }
    }

    public void OnPointerDown() => isPressed = true;

    public void OnPointerUp() => isPressed = false;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        currentFill += isPressed ? fillSpeed * dt : -decreaseSpeed * dt;
        currentFill = Math.Clamp(currentFill, 0f, 1f);
        if (fillImage is not null)
        {
            fillImage.FillAmount = currentFill;
        }
    }

    protected override void OnDisable()
    {
        isPressed = false;
        currentFill = 0f;
        if (fillImage is not null)
        {
            fillImage.FillAmount = 0f;
        }
    }

    protected override void OnDestroy()
    {
        _control?.OnPress.RemoveListener(OnPointerDown);
        _control?.OnRelease.RemoveListener(OnPointerUp);
    }
}

using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Skips the intro once the hold-to-skip bar is full (or Space is held as long): the press goes through the
/// connectivity gate like any ad-backed button.
/// </summary>
public sealed class HoldToSkip : Behaviour
{
    public FillButton? Fill { get; set; }

    public Internet_Check? Gate { get; set; }

    private bool _fired;
    private bool _spaceHeld;

    protected override void OnEnable()
    {
        _fired = false;
        _spaceHeld = false;
    }

    protected override void Update()
    {
        if (Fill is null)
        {
            return;
        }

        // Space held counts from whenever it is down, also when it went down before the button appeared.
        var space = Input.GetKey(KeyCode.Space);
        if (space && !_spaceHeld)
        {
            Fill.OnPointerDown();
        }
        else if (!space && _spaceHeld)
        {
            Fill.OnPointerUp();
        }

        _spaceHeld = space;

        if (Fill.currentFill >= 1f && !_fired)
        {
            _fired = true;
            Fill.OnPointerUp();
            Gate?.Intro_Skip();
        }
        else if (Fill.currentFill < 1f)
        {
            _fired = false;
        }
    }
}

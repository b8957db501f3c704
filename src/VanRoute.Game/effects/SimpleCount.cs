using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>A countdown label: whole seconds left, rounded up, down to 0.</summary>
public class SimpleCount : Behaviour
{
    /// <summary>Seconds left.</summary>
    public float time = 5f;

    /// <summary>The label showing the count.</summary>
    public Text? display;

    protected override void Update()
    {
        if (time <= 0f)
        {
            return;
        }

        time -= Time.DeltaTime;
        if (display is not null)
        {
            var shown = Math.Max(0, (int)MathF.Ceiling(time));
            display.Value = shown.ToString(CultureInfo.InvariantCulture);
        }
    }
}

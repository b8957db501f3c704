using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Names the chosen city route on the weather panel each time the panel opens.</summary>
public sealed class RouteCaption : Behaviour
{
    public Text? Label;

    public string Suffix = string.Empty;

    protected override void OnEnable()
    {
        if (Label is not null)
        {
            Label.Value = "ROUTE " + (Van_Main.LevelNo + 1).ToString(CultureInfo.InvariantCulture) + Suffix;
        }
    }
}

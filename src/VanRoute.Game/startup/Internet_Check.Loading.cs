namespace VanRoute.Game;

public partial class Internet_Check
{
    /// <summary>The loading and intro controller (loading scene).</summary>
    public Van_Loading? Game_Lo;

    /// <summary>The intro's skip button: skips (with the advert, when one is due) only when online.</summary>
    public void Intro_Skip() => StartCheck(Game_Lo is null ? null : Game_Lo.Master_Skip);
}

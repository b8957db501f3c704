using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Shows one of the storm's lightning bolts in the sky while the storm light flashes.</summary>
public sealed class LightningBolts : Behaviour
{
    private int _shown = -1;
    private bool _wasFlashing;
    private readonly Random _pick = new(17);   // its own numbers: the lightning's timing keeps the game's

    public List<GameObject> Bolts { get; } = new();

    protected override void OnEnable() => HideAll();

    protected override void OnDisable() => HideAll();

    protected override void LateUpdate()
    {
        var flashing = RenderSettings.Flash > 0.12f;
        if (flashing && !_wasFlashing && Bolts.Count > 0)
        {
            HideAll();
            _shown = _pick.Next(Bolts.Count);
            Bolts[_shown].SetActive(true);
        }
        else if (!flashing && _wasFlashing)
        {
            HideAll();
        }

        _wasFlashing = flashing;
    }

    private void HideAll()
    {
        foreach (var b in Bolts)
        {
            b.SetActive(false);
        }

        _shown = -1;
        _wasFlashing = false;
    }
}

using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>The level's loading screen: its bar fills across the wait it covers (game time), from each showing.</summary>
public sealed class LoadingBar : Behaviour
{
    private float _shownAt;

    public ProgressBar? Bar;

    /// <summary>Seconds the bar takes to fill: the 2-second wait and the half second after the advert.</summary>
    public float Duration = 2.5f;

    protected override void OnEnable()
    {
        _shownAt = Time.GameTime;
        if (Bar is not null)
        {
            Bar.Value = 0f;
        }
    }

    protected override void Update()
    {
        if (Bar is not null)
        {
            Bar.Value = Math.Clamp((Time.GameTime - _shownAt) / Duration, 0f, 1f);
        }
    }
}

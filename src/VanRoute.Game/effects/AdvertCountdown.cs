using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>The notice before an advert counts its three seconds down.</summary>
public sealed class AdvertCountdown : Behaviour
{
    private float _shownAt;

    public Text? Number;

    public float Seconds = 3f;

    protected override void OnEnable() => _shownAt = Time.GameTime;

    protected override void Update() => Number?.SetNumber(Math.Max(1, (int)MathF.Ceiling(Seconds - (Time.GameTime - _shownAt))));
}

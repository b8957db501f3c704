using System.Runtime.InteropServices;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Platform.Settings;

namespace VanRoute.Scenes.Gameplay;

/// <summary>
/// The level's live read-outs: the coin counter, the speedometer and the minimap picture. Labels change their text
/// only when their number changes, and the minimap is copied only when it was redrawn.
/// </summary>
public sealed class GameplayHud : Behaviour
{
    private MinimapView? _subscribed;
    private bool _minimapDirty;

    public Text? Coins;

    public Text? Speed;

    /// <summary>The speedometer's unit label, following the player's km/h or mph.</summary>
    public Text? SpeedUnit;

    /// <summary>Where the speed unit is chosen.</summary>
    public PlayerPreferences Preferences = PlayerPreferences.Current;

    /// <summary>The vans by vehicle index; the chosen one's speed is shown.</summary>
    public List<IVehicleController> Vans = new();

    public MinimapView? Minimap;

    public Sprite? MinimapSprite;

    protected override void OnEnable()
    {
        _speedTexts ??= WriteSpeeds();
        if (Minimap is not null && _subscribed is null)
        {
            Minimap.Redrawn += OnRedrawn;
            _subscribed = Minimap;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.Redrawn -= OnRedrawn;
            _subscribed = null;
        }
    }

    protected override void Update()
    {
        Coins?.SetNumber(Prefs.GetInt("Bus_Coins"));
        if (SpeedUnit is not null && !ReferenceEquals(SpeedUnit.Value, Preferences.SpeedUnitLabel))
        {
            SpeedUnit.Value = Preferences.SpeedUnitLabel;
        }

        var van = Van_Main.Van_Chose;
        if (Speed is not null && van < Vans.Count)
        {
            ShowSpeed(Speed, Preferences.ShownSpeed(Vans[van].GroundSpeedKmh));
        }

        if (_minimapDirty && Minimap is not null && MinimapSprite?.Pixels is { } bytes)
        {
            var source = MemoryMarshal.AsBytes(Minimap.Pixels.AsSpan());
            if (source.Length == bytes.Length)
            {
                source.CopyTo(bytes);
                MinimapSprite.MarkChanged();
            }

            _minimapDirty = false;
        }
    }

    private void OnRedrawn(MinimapView view) => _minimapDirty = true;

    // The speedometer's numbers are written once, so that a changing speed shows without making a string each time.
    private const int WrittenSpeeds = 400;
    private string[]? _speedTexts;

    private void ShowSpeed(Text label, int speed)
    {
        if ((uint)speed >= WrittenSpeeds)
        {
            label.SetNumber(speed);
            return;
        }

        var texts = _speedTexts ??= WriteSpeeds();
        label.Value = texts[speed];
    }

    private static string[] WriteSpeeds()
    {
        var texts = new string[WrittenSpeeds];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return texts;
    }
}

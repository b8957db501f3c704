using System.Globalization;
using VanRoute.Engine;
using VanRoute.Platform.Services;
using VanRoute.Platform.Settings;
using VanRoute.Scenes.Services;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The privacy page of the settings: for each kind of thing the game records or would send, the last one of this
/// session with its time and how many there were, and the player's two switches (analytics, non-personalised ads),
/// saved in the settings file and put in force at once. The rows follow the services while the page is open.
/// </summary>
public sealed class PrivacyPanel : Behaviour
{
    private const float RefreshSeconds = 0.5f;

    /// <summary>One row's labels, by <see cref="PrivacyKind"/>.</summary>
    public readonly List<(Text Last, Text When)> Rows = [];

    public Toggle? AnalyticsToggle;
    public Toggle? AdsToggle;

    /// <summary>The running services; null in a menu without them (tests), where every row says so.</summary>
    public Func<ServiceStandIns?> Services = () => ServicesBootstrap.Running;

    /// <summary>Where the choices are kept.</summary>
    public Func<SettingsFile> Settings = () => GameScenes.PlayerSettings;

    private float _nextRefresh;

    /// <summary>Turns analytics on or off (the analytics switch is bound here).</summary>
    public void SetAnalytics(bool on) => PrivacyChoices.SetAnalyticsEnabled(Settings(), Services(), on);

    /// <summary>Asks for non-personalised ads or not (the ads switch is bound here).</summary>
    public void SetNonPersonalisedAds(bool on) => PrivacyChoices.SetNonPersonalisedAds(Settings(), Services(), on);

    protected override void OnEnable()
    {
        var settings = Settings();
        AnalyticsToggle?.SetIsOnWithoutNotify(PrivacyChoices.AnalyticsEnabled(settings));
        AdsToggle?.SetIsOnWithoutNotify(PrivacyChoices.NonPersonalisedAds(settings));
        Refresh();
    }

    protected override void Update()
    {
        if (Time.RealTime >= _nextRefresh)
        {
            Refresh();
        }
    }

    /// <summary>Rewrites every row from the services' ledger.</summary>
    public void Refresh()
    {
        _nextRefresh = Time.RealTime + RefreshSeconds;
        var services = Services();
        var analyticsOn = PrivacyChoices.AnalyticsEnabled(Settings());
        for (var i = 0; i < Rows.Count; i++)
        {
            var (last, when) = Rows[i];
            var kind = (PrivacyKind)i;
            if (services is null)
            {
                last.Value = "Services not running";
                when.Value = string.Empty;
                continue;
            }

            var (count, entry) = services.Ledger.Get(kind);
            var off = kind == PrivacyKind.AnalyticsEvent && !analyticsOn;
            last.Value = entry is { } e ? e.What : off ? "Off: nothing is recorded" : "None this session";
            last.Color = entry is null ? UI.Theme.MutedText : UI.Theme.Text;
            when.Value = entry is { } at
                ? at.Time.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "  ·  " + count.ToString(CultureInfo.InvariantCulture) + " this session" + (off ? "  ·  now off" : string.Empty)
                : string.Empty;
        }
    }
}

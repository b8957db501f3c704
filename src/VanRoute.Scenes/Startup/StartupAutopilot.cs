using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Startup;

/// <summary>
/// Plays the loading scene the way a player in a hurry does, for unattended runs (headless, the autopilot): holds
/// the skip button as soon as it shows, accepts the policy, keeps the stored photo and flag (or takes the first
/// ones), keeps the stored name, age and gender (or enters a stand-in driver), saves and starts driving. It presses
/// the scene's own buttons, a short moment after each panel appears.
/// </summary>
public sealed class StartupAutopilot : Behaviour
{
    /// <summary>How long a panel stands before the pilot presses on.</summary>
    public const float ReadSeconds = 0.3f;

    public LoadingScene.Built? Scene { get; set; }

    /// <summary>Hold the intro's skip as soon as it shows (otherwise the intro plays until this is set).</summary>
    public bool SkipIntro { get; set; } = true;

    /// <summary>Seconds a panel stands before the pilot presses on.</summary>
    public float ReadFor { get; set; } = ReadSeconds;

    private GameObject? _panel;
    private float _shownFor;
    private bool _done;

    protected override void Update()
    {
        if (Scene is not { } s)
        {
            return;
        }

        if (SkipIntro && s.SkipButton.GameObject.ActiveInHierarchy && !s.HoldToSkip.isPressed && s.HoldToSkip.currentFill < 1f)
        {
            s.HoldToSkip.OnPointerDown();
        }

        var panel = ShownPanel(s.Profile);
        if (panel != _panel)
        {
            _panel = panel;
            _shownFor = 0f;
            _done = false;
            return;
        }

        _shownFor += Time.DeltaTime;
        if (panel is null || _done || _shownFor < ReadFor || (s.Loading.Loading?.ActiveSelf ?? false))
        {
            return;
        }

        _done = true;
        var p = s.Profile;
        var index = p.Profile_Panel.IndexOf(panel);
        switch (index)
        {
            case Van_Profile_Create.PolicyPanel:
                s.PolicyAccept.Click();
                break;
            case Van_Profile_Create.AvatarPanel:
                if (p.Character_Represent?.Sprite is null)
                {
                    s.AvatarChoices[0].Click();
                }

                s.AvatarNext.Click();
                break;
            case Van_Profile_Create.CountryPanel:
                if (p.Country_Represent?.Sprite is null)
                {
                    s.FlagChoices[0].Click();
                }

                s.CountryNext.Click();
                break;
            case Van_Profile_Create.EntryPanel:
                if (string.IsNullOrEmpty(p.Username?.Value))
                {
                    p.Username!.Value = "Driver";
                }

                if (string.IsNullOrEmpty(p.UserAge?.Value))
                {
                    p.UserAge!.Value = "30";
                }

                if (p.Gender?.GetFirstActiveToggle() is null)
                {
                    s.GenderToggles[0].IsOn = true;
                }

                s.Save.Click();
                break;
            case Van_Profile_Create.LicencePanel:
                s.LicenceAccept.Click();
                break;
        }
    }

    private static GameObject? ShownPanel(Van_Profile_Create profile)
    {
        foreach (var panel in profile.Profile_Panel)
        {
            if (panel.ActiveInHierarchy)
            {
                return panel;
            }
        }

        return null;
    }
}

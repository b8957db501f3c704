/*
 * Runs the splash scene against local consent and ad services and checks when scene 1 is loaded
 * and what has been logged by then. Start installs both services before loading scene 0, and
 * AdSettings sets their latency and faults. RunToHandOver then steps the world until the builder
 * of scene 1 notes the game time, and AssertInOrder compares the log with an expected sequence.
 * Some tests step on after the hand-over, because consent and ad start-up can outlast the splash.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;
using VanRoute.Scenes.Startup;

namespace VanRoute.Tests.Startup;

/// <summary>
/// The first scene on the fixed clock: when it hands over to the loading scene, what it logs on each path of the
/// consent flow, and that an answer given after the hand-over still starts the ad network.
/// </summary>
[Collection("Engine")]
public sealed class SplashTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own for the consent service, so runs do
    /// not share files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vanroute-splash-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = Fresh.World();
    /// <summary>
    /// Null until scene 1 is built; this is the condition RunToHandOver waits for.
    /// </summary>
    private float? _handOverAt;
    private LocalConsentService _consent = null!;

    public void Dispose()
    {
        // The folder may never have been created, and deleting a missing one would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// With answersItself false the consent form stays open until the test calls Answer on
    /// _consent.
    /// </summary>
    private SplashScene.Built Start(AdSettings settings, bool answersItself = true, bool withSplash = true)
    {
        // Shared by both services, so consent and ad start-up run on the same schedule.
        var scheduler = new AdScheduler();
        _consent = new LocalConsentService(settings, scheduler, _dir, answersItself);
        GamePlatform.Consent = _consent;
        GamePlatform.AdNetwork = new LocalAdNetwork(settings, scheduler, unattended: true);
        SplashScene.Built? built = null;
        SceneManager.Register(0, "Splash", _ =>
        {
            built = SplashScene.BuildContents();
            if (!withSplash)
            {
                // Taken away after the contents are built, so the scene runs without its picture.
                built.Zero.Splash = null;
            }
        });
        SceneManager.Register(1, "Loading", _ => _handOverAt = Time.GameTime);
        _world.LoadSceneNow(0);
        return built!;
    }

    /// <summary>Runs until the loading scene is built; the game time of its first frame.</summary>
    private float RunToHandOver()
    {
        Assert.True(_world.StepUntil(() => _handOverAt is not null, 600), "the splash never handed over");
        return _handOverAt!.Value;
    }

    /// <summary>
    /// Matches by the start of each message and allows other lines in between. The position only
    /// moves forward and steps past each match, so one log line cannot serve twice; a repeated line
    /// goes unnoticed.
    /// </summary>
    private static void AssertInOrder(params string[] lines)
    {
        var log = Log.Lines;
        var at = 0;
        foreach (var line in lines)
        {
            while (at < log.Count && !log[at].Message.StartsWith(line, StringComparison.Ordinal))
            {
                at++;
            }

            Assert.True(at < log.Count, $"\"{line}\" missing or out of order in:\n{string.Join("\n", log.Select(l => l.Message))}");
            at++;
        }
    }

    // Latency is per consent step (update, then form load); the unattended form answers itself at once.
    [Theory]
    [InlineData(100, 3.0f, 3.05f, "Consent process completed. Form shown: True")]
    [InlineData(1900, 3.8f, 3.9f, "Consent process completed. Form shown: True")]
    [InlineData(2600, 5.0f, 5.05f, "Consent process timed out, proceeding to next scene")]
    public void The_splash_hands_over_after_three_seconds_and_waits_at_most_two_more_for_consent(int latencyMs, float earliest, float latest, string verdict)
    {
        // The latency counts twice. 100 ms gives 0.2 s, so the minimum of 3 s decides; 1900 ms
        // gives 3.8 s, and the scene leaves as soon as consent is done; 2600 ms would need 5.2 s,
        // so the limit of 5 s cuts it off.
        Start(new AdSettings { LatencyMs = latencyMs });
        var at = RunToHandOver();

        Assert.InRange(at, earliest, latest);
        AssertInOrder("Splash screen activated", "Starting consent process...", verdict, "Loading scene 1");
        // The verdict must be a warning on a timeout and must not be one on a normal finish.
        Assert.Equal(verdict.StartsWith("Consent process timed out", StringComparison.Ordinal), Log.Contains(LogLevel.Warning, verdict));
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void A_full_pass_with_the_form_logs_every_step_and_starts_the_ad_network_once()
    {
        Start(new AdSettings { LatencyMs = 100 });
        RunToHandOver();
        // Half a second more, so that lines the ad network logs late are included.
        _world.StepFrames(30);

        AssertInOrder(
            "Splash screen activated",
            "Starting consent process...",
            "Consent status: Required",
            "Consent form available, loading...",
            "Consent form loaded successfully",
            "Consent status after form: Obtained",
            "Initializing AdMob...",
            "AdMob Initialized. Status: InitializationStatus [",
            "Adapter: " + LocalAdNetwork.OwnAdapter + " - State: Ready",
            "Adapter: " + LocalAdNetwork.MediationAdapter + " - State: NotReady");
        // Checked separately, because the ordered check would pass even if the network were
        // started twice.
        Assert.Single(Log.Lines, l => l.Message == "Initializing AdMob...");
    }

    /// <summary>
    /// A failed update goes on to the line that no form is needed. A failed form load has no such
    /// line, hence the null, which drops out of the expected sequence.
    /// </summary>
    [Theory]
    [InlineData(AdFault.Consent, "Consent update error: ", "No consent form needed")]
    [InlineData(AdFault.ConsentForm, "Failed to load consent form: ", null)]
    public void Consent_errors_are_logged_and_the_ad_network_starts_all_the_same(AdFault fault, string error, string? then)
    {
        Start(new AdSettings { LatencyMs = 100, Faults = fault });
        var at = RunToHandOver();
        _world.StepFrames(30);

        Assert.InRange(at, 3.0f, 3.05f);
        Assert.True(Log.Contains(LogLevel.Error, error), "no error line " + error);
        AssertInOrder([error, .. then is null ? Array.Empty<string>() : [then], "Initializing AdMob...", "Consent process completed. Form shown: False", "Loading scene 1"]);
        Assert.Contains(Log.Lines, l => l.Message.StartsWith("AdMob Initialized.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_splash_picture_nothing_says_it_was_shown_and_the_timing_holds()
    {
        Start(new AdSettings { LatencyMs = 100 }, withSplash: false);
        var at = RunToHandOver();

        Assert.InRange(at, 3.0f, 3.05f);
        Assert.DoesNotContain(Log.Lines, l => l.Message == "Splash screen activated");
    }

    [Fact]
    public void A_form_still_open_at_the_hand_over_stays_up_and_its_answer_starts_the_ad_network()
    {
        // Nobody answers the form, so consent cannot finish and the hand-over comes at the 5 s
        // limit.
        Start(new AdSettings { LatencyMs = 100 }, answersItself: false);
        var at = RunToHandOver();

        Assert.InRange(at, 5.0f, 5.05f);
        Assert.True(_consent.FormShowing);
        Assert.DoesNotContain(Log.Lines, l => l.Message == "Initializing AdMob...");

        // The answer comes with scene 1 already loaded, and the consent flow must still carry on
        // to start the network.
        _consent.Answer(true);
        _world.StepFrames(30);
        AssertInOrder("Consent process timed out", "Loading scene 1", "Consent status after form: Obtained", "Initializing AdMob...", "AdMob Initialized.");
    }

    [Fact]
    public void The_van_reaches_the_end_of_the_road_as_the_splash_hands_over()
    {
        var built = Start(new AdSettings { LatencyMs = 100 });
        // Half a second of the three is a sixth of the way, about 0.17; the range checked below
        // leaves room around it.
        _world.StepFrames(30);
        var early = built.Progress.Value;
        // 175 frames in all, about 2.9 s: just before the hand-over, so the splash objects are
        // still there to be checked.
        _world.StepFrames(145);

        Assert.InRange(early, 0.05f, 0.3f);
        Assert.True(built.Progress.Value > 0.9f, $"progress {built.Progress.Value} at the hand-over");
        Assert.True(built.Splash.ActiveSelf);
        Assert.True(built.Glints.isSequenceRunning);
        Assert.Contains(built.Glints.targetRenderers, r => r!.Visible);
    }
}

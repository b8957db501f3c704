/*
 * These tests drive the local consent service through its whole flow: an update sets the status, a
 * form is loaded and shown if consent is required, and an answer ends it. Callbacks arrive only as
 * the world is stepped, so each step waits on frames. Services made in one test share a folder on
 * disk, so a second service plays the part of the next launch and finds the remembered answer.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;

namespace VanRoute.Tests.Ads;

/// <summary>The local consent service: update, form, the remembered answer, unattended answers, failures and reset.</summary>
[Collection("Engine")]
public sealed class ConsentServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each one
    /// its own folder and no answer carries over from another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vanroute-consent-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = Fresh.World();

    public void Dispose()
    {
        // The tests never create the folder themselves, and deleting a missing one would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Each call gives a new service with its own scheduler over the same folder; only what was
    /// written to disk passes from one to the next.
    /// </summary>
    private LocalConsentService Service(AdSettings? settings = null, bool unattended = false) =>
        new(settings ?? new AdSettings { LatencyMs = 100 }, new AdScheduler(), _dir, unattended);

    private static ConsentRequestParameters Eea() => new()
    {
        ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA },
    };

    /// <summary>
    /// Runs an update to its end and returns its error, or null on success. The callback must not
    /// run inside the call, even with zero latency, and must come within 60 frames.
    /// </summary>
    private FormError? Update(LocalConsentService consent, ConsentRequestParameters request)
    {
        FormError? error = null;
        var done = false;
        consent.Update(request, e =>
        {
            error = e;
            done = true;
        });
        Assert.False(done);
        Assert.True(_world.StepUntil(() => done, 60));
        return error;
    }

    [Fact]
    public void A_form_answered_in_the_window_is_remembered_by_the_next_launch()
    {
        var consent = Service();
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.Null(Update(consent, Eea()));
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.True(consent.IsConsentFormAvailable());
        Assert.False(consent.CanRequestAds());

        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        Assert.True(_world.StepUntil(() => form is not null, 60));
        var dismissed = false;
        form!.Show(e => dismissed = e is null);
        _world.StepFrames(3);
        // Nobody answers in an attended run, so the form stays up and its callback is held back
        // until Answer.
        Assert.True(consent.FormShowing);
        Assert.False(dismissed);

        consent.Answer(true);
        _world.StepFrames(2);
        Assert.True(dismissed);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds());

        var next = Service();
        // The answer is there before any update, so it was read from disk. The update then goes
        // straight to Obtained and no form is offered.
        Assert.True(next.ConsentGiven);
        Assert.Null(Update(next, Eea()));
        Assert.Equal(ConsentStatus.Obtained, next.ConsentStatus);
        Assert.False(next.IsConsentFormAvailable());

        var nothingAsked = false;
        // With consent already obtained the callback still runs, without an error, and no form is
        // shown. A caller waiting for it is therefore not left hanging.
        next.LoadAndShowConsentFormIfRequired(e => nothingAsked = e is null);
        _world.StepFrames(2);
        Assert.True(nothingAsked);
        Assert.Equal(0, next.FormsShown);

        // Reset clears the status of this service and the stored answer too, as a further new
        // service finds none.
        next.Reset();
        Assert.Equal(ConsentStatus.Unknown, next.ConsentStatus);
        Assert.Null(Service().ConsentGiven);
    }

    [Fact]
    public void Two_flows_asking_at_once_share_one_form_and_one_answer_ends_both()
    {
        var consent = Service();
        Update(consent, Eea());
        // Both errors start as placeholders, so a null afterwards proves that the callback ran and
        // reported success.
        FormError? splash = new(0, "not called"), manager = new(0, "not called");
        consent.LoadConsentForm((form, _) => form!.Show(e => splash = e));
        consent.LoadAndShowConsentFormIfRequired(e => manager = e);
        // Half a second is well past the 100 ms latency, so both flows have reached the form by
        // now. Keys are held while it is up and freed once it is answered.
        _world.StepFrames(30);
        Assert.True(consent.FormShowing);
        Assert.Equal(1, consent.FormsShown);
        Assert.True(Input.KeysHeld);

        consent.Answer(false);
        _world.StepFrames(2);
        Assert.Null(splash);
        Assert.Null(manager);
        Assert.False(Input.KeysHeld);
        // A refusal also counts as an answer: the status is Obtained although consent was not
        // given.
        Assert.False(consent.ConsentGiven);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
    }

    [Fact]
    public void Unattended_runs_answer_the_form_themselves_without_remembering_it()
    {
        var consent = Service(unattended: true);
        Update(consent, new ConsentRequestParameters());
        FormError? error = new(0, "not called");
        consent.LoadAndShowConsentFormIfRequired(e => error = e);
        Assert.True(_world.StepUntil(() => error is null, 60));
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        // The automatic answer is a refusal, and no file is written, so it cannot affect a later
        // launch.
        Assert.False(consent.ConsentGiven);
        Assert.False(File.Exists(Path.Combine(_dir, LocalConsentService.FileName)));
    }

    /// <summary>
    /// Each row holds a label, the injected fault, whether the update fails, whether the form
    /// fails, and the status left after the update.
    /// </summary>
    public static TheoryData<string, AdFault, bool, bool, ConsentStatus> Failures => new()
    {
        { "update fails", AdFault.Consent, true, false, ConsentStatus.Unknown },
        { "form fails to load", AdFault.ConsentForm, false, true, ConsentStatus.Required },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_arrive_as_errors_with_a_message(string what, AdFault fault, bool updateFails, bool formFails, ConsentStatus status)
    {
        _ = what;
        var consent = Service(new AdSettings { LatencyMs = 0, Faults = fault });
        var updateError = Update(consent, Eea());
        Assert.Equal(updateFails, updateError is not null);
        Assert.Equal(status, consent.ConsentStatus);

        FormError? formError = null;
        var loaded = false;
        consent.LoadConsentForm((_, e) =>
        {
            formError = e;
            loaded = true;
        });
        Assert.True(_world.StepUntil(() => loaded, 10));
        // A failed update leaves nothing to load, so the form request must report an error in that
        // case as well as when the form itself fails.
        Assert.Equal(updateFails || formFails, formError is not null);
        Assert.False(string.IsNullOrWhiteSpace(formError?.Message ?? "x"));
    }

    [Fact]
    public void Outside_the_eea_no_consent_is_needed()
    {
        var consent = Service();
        Update(consent, new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.NotEEA } });
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds());
        Assert.False(consent.IsConsentFormAvailable());
    }
}

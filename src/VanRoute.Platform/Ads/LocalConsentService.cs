using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>
/// The privacy-consent service on the desktop. The player is treated as living where consent is needed (as in the
/// EEA) unless a request's debug settings say otherwise. The form is a panel drawn above the game
/// (<see cref="ConsentFormView"/>) with "Consent" and "Do not consent"; the answer is remembered in the data folder, so
/// a later launch finds consent obtained and offers no form. In unattended runs the form answers itself
/// ("Do not consent", not remembered, so a player still sees the form later). Failures of the update and of the
/// form load come from the ad settings.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    public const string FileName = "consent.json";

    public const int ErrorInternal = 1;
    public const int ErrorNetwork = 2;
    public const int ErrorNotUpdated = 6;

    private readonly AdScheduler _scheduler;
    private readonly string? _file;
    private readonly bool _unattended;
    private AdSettings _settings;
    private bool? _storedAnswer;
    private bool _updated;
    private bool _required;
    private Action<bool>? _answer;
    private readonly List<Action<FormError?>> _alsoWaiting = [];
    private bool _nonPersonalizedOnly;

    public LocalConsentService(AdSettings settings, AdScheduler scheduler, string? dataDirectory, bool unattended)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _file = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
        _unattended = unattended;
        _storedAnswer = Load();
    }

    /// <summary>Latency and injected failures (tests change them between steps).</summary>
    public AdSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ConsentStatus ConsentStatus => !_updated ? ConsentStatus.Unknown
        : !_required ? ConsentStatus.NotRequired
        : _storedAnswer is null ? ConsentStatus.Required
        : ConsentStatus.Obtained;

    /// <summary>The player's answer: true consent given, false not given, null not answered.</summary>
    public bool? ConsentGiven => _storedAnswer;

    public bool NonPersonalizedAdsOnly
    {
        get => _nonPersonalizedOnly;
        set
        {
            if (_nonPersonalizedOnly == value)
            {
                return;
            }

            _nonPersonalizedOnly = value;
            Log.Info(value ? "Ads are requested non-personalised from now on." : "Ads are requested as the consent answer allows from now on.");
        }
    }

    /// <summary>Whether an ad request may be personalised: the player consented and did not ask for non-personalised ads.</summary>
    public bool PersonalizedAdsAllowed => _storedAnswer == true && !_nonPersonalizedOnly;

    /// <summary>True while a consent form is on screen waiting for the player.</summary>
    public bool FormShowing => _answer is not null;

    /// <summary>True when the open form is the privacy-options form (the player has answered before).</summary>
    public bool ShowingPrivacyOptions { get; private set; }

    /// <summary>Consent-information updates asked for in this run.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Forms shown in this run.</summary>
    public int FormsShown { get; private set; }

    /// <summary>Raised when a form opens.</summary>
    public event Action? FormOpened;

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        UpdateCount++;
        var geography = request.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        _scheduler.After(Seconds, () =>
        {
            if (_settings.Faults.HasFlag(AdFault.Consent))
            {
                onUpdated(new FormError(ErrorNetwork, "Consent information could not be updated: the consent server did not answer."));
                return;
            }

            _updated = true;
            _required = geography != DebugGeography.NotEEA && !request.TagForUnderAgeOfConsent;
            onUpdated(null);
        });
    }

    public bool IsConsentFormAvailable() => _updated && ConsentStatus == ConsentStatus.Required;

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _scheduler.After(Seconds, () =>
        {
            if (!_updated)
            {
                onLoaded(null, new FormError(ErrorNotUpdated, "The consent information has not been updated yet."));
            }
            else if (_settings.Faults.HasFlag(AdFault.ConsentForm))
            {
                onLoaded(null, new FormError(ErrorNetwork, "The consent form could not be loaded: the consent server did not answer."));
            }
            else
            {
                onLoaded(new Form(this), null);
            }
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (ConsentStatus != ConsentStatus.Required)
        {
            _scheduler.After(0d, () => onDismissed(null));
            return;
        }

        LoadConsentForm((form, error) =>
        {
            if (form is null)
            {
                onDismissed(error);
            }
            else
            {
                form.Show(onDismissed);
            }
        });
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (!_updated)
        {
            _scheduler.After(0d, () => onDismissed(new FormError(ErrorNotUpdated, "The consent information has not been updated yet.")));
            return;
        }

        Open(onDismissed, privacyOptions: true);
    }

    public void Reset()
    {
        _storedAnswer = null;
        _updated = false;
        _required = false;
        if (_file is not null)
        {
            try
            {
                File.Delete(_file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Consent file " + _file + " cannot be removed: " + ex.Message);
            }
        }

        Log.Info("Consent information reset.");
    }

    /// <summary>The player's answer to the open form; ignored when none is open.</summary>
    public void Answer(bool consent)
    {
        var answer = _answer;
        if (answer is null)
        {
            return;
        }

        _answer = null;
        ShowingPrivacyOptions = false;
        Input.HoldKeys(this, false);
        answer(consent);
    }

    private double Seconds => _settings.LatencyMs / 1000d;

    private void Open(Action<FormError?> onDismissed, bool privacyOptions)
    {
        if (_answer is not null)
        {
            // A second flow asking while the form is up waits for the same answer: the player sees one form.
            _alsoWaiting.Add(onDismissed);
            return;
        }

        FormsShown++;
        ShowingPrivacyOptions = privacyOptions;
        _answer = consent =>
        {
            _storedAnswer = consent;
            _updated = true;
            _required = true;
            if (!_unattended)
            {
                Save(consent);
            }

            Log.Info(consent ? "Consent form answered: consent given." : "Consent form answered: consent not given.");
            var waiting = _alsoWaiting.ToArray();
            _alsoWaiting.Clear();
            _scheduler.After(0d, () =>
            {
                onDismissed(null);
                foreach (var other in waiting)
                {
                    other(null);
                }
            });
        };

        Log.Info("Consent form shown [Consent / Do not consent]");
        Input.HoldKeys(this, true);
        if (_unattended)
        {
            _scheduler.After(0d, () => Answer(false));
            return;
        }

        FormOpened?.Invoke();
    }

    private bool? Load()
    {
        if (_file is null || !File.Exists(_file))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("consent", out var c))
            {
                return c.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Consent file " + _file + " is unreadable; consent will be asked again: " + ex.Message);
        }

        return null;
    }

    private void Save(bool consent)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(_file);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllText(_file, consent ? "{\"consent\":true}" : "{\"consent\":false}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Consent file " + _file + " cannot be written: " + ex.Message);
        }
    }

    private sealed class Form(LocalConsentService service) : IConsentForm
    {
        public void Show(Action<FormError?> onDismissed)
        {
            ArgumentNullException.ThrowIfNull(onDismissed);
            service.Open(onDismissed, privacyOptions: service._storedAnswer is not null);
        }
    }
}

namespace VanRoute.Game;

/// <summary>Where the player stands with privacy consent, as the consent service reports it.</summary>
public enum ConsentStatus
{
    /// <summary>Not known yet: the consent information has not been updated in this run.</summary>
    Unknown = 0,

    /// <summary>No consent is needed where the player is.</summary>
    NotRequired = 1,

    /// <summary>Consent is needed and the player has not answered yet.</summary>
    Required = 2,

    /// <summary>The player has answered the consent form (given or not given).</summary>
    Obtained = 3,
}

/// <summary>A location the consent service pretends the device is in, for testing.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

/// <summary>Test settings of a consent request: a pretend location and the devices that count as test devices.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }

    /// <summary>Identifiers of the devices on which the debug settings apply.</summary>
    public List<string> TestDeviceHashedIds { get; set; } = [];
}

/// <summary>The parameters of a consent-information update.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The user is under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }

    /// <summary>Test settings; null in a normal request.</summary>
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>An error of the consent service: a code and a message for the log.</summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode { get; } = errorCode;

    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>A consent form loaded from the consent service, ready to be shown.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> runs on the main thread once the player has answered it (null) or it could not be shown (an error).</summary>
    void Show(Action<FormError?> onDismissed);
}

/// <summary>
/// The privacy-consent service. Every callback runs later on the main thread, never inside the call that asked
/// for it.
/// </summary>
public interface IConsentService
{
    /// <summary>The consent status known after the last update (Unknown before the first).</summary>
    ConsentStatus ConsentStatus { get; }

    /// <summary>Asks the service for the player's consent information; <paramref name="onUpdated"/> gets null or the error.</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);

    /// <summary>True when, after an update, a consent form can be loaded for the player to answer.</summary>
    bool IsConsentFormAvailable();

    /// <summary>True when ads may be requested: consent is not needed, or the player has answered the form.</summary>
    bool CanRequestAds();

    /// <summary>Loads the consent form; the callback gets the form, or null and the error.</summary>
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);

    /// <summary>Loads the form and shows it when consent is still needed; the callback gets null (answered, or nothing to ask) or the error.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);

    /// <summary>Shows the privacy-options form, where the player can change the answer; the callback gets null or the error.</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> onDismissed);

    /// <summary>
    /// The player's wish, from the game's privacy settings, that ads be requested without personalisation whatever
    /// the consent form's answer; every ad request from the change on carries it.
    /// </summary>
    bool NonPersonalizedAdsOnly { get; set; }

    /// <summary>Forgets the stored consent (testing); the status is Unknown until the next update.</summary>
    void Reset();
}

using Claywheel.Engine.Settings;

namespace Claywheel.Game.platform;

/// <summary>
/// The stand-in's consent: a banner until the player answers, and a settings screen with one switch for
/// personalised ads and one for analytics. The answers are kept under the two consent keys: absent or 0 not
/// answered (so writing 0 asks again), 1 refused, 2 granted. Refused analytics are not recorded, by this SDK
/// nor by the progression service it speaks for; ads are personalised only with a yes.
/// </summary>
public sealed partial class LocalPublisherSdk : IPublisherConsent
{
    public const string PPKey_ConsentAds = "Quarn.GDPRConsent.Ads";
    public const string PPKey_ConsentAnalytics = "Quarn.GDPRConsent.Analytics";
    public const int ConsentUnanswered = 0;
    public const int ConsentRefused = 1;
    public const int ConsentGranted = 2;
    public const string ConsentChannel = "consent";

    /// <summary>Frames the consent screen takes to come up after launch.</summary>
    public const int ConsentInitFrames = 2;

    private int _framesRun;
    private Action? _consentSettingsClosed;

    /// <summary>Whether the consent rules apply to this player (the stand-in applies them to everyone).</summary>
    public bool ConsentApplies = true;

    public ConsentView? Consent;

    public bool IsConsentScreenInitialized => _framesRun >= ConsentInitFrames;

    public bool IsConsentAnswered => SettingsStore.Current.GetInt(PPKey_ConsentAds, ConsentUnanswered) != ConsentUnanswered;

    /// <summary>Analytics may be recorded: the rules do not apply, or the player has not refused them.</summary>
    public bool IsAnalyticsAllowed => !ConsentApplies || SettingsStore.Current.GetInt(PPKey_ConsentAnalytics, ConsentUnanswered) != ConsentRefused;

    /// <summary>Ads may be chosen from what the player did: the rules do not apply, or the player said yes.</summary>
    public bool MayPersonaliseAds => !ConsentApplies || SettingsStore.Current.GetInt(PPKey_ConsentAds, ConsentUnanswered) == ConsentGranted;

    public bool IsConsentBannerShown => Consent?.Banner is { ActiveSelf: true };

    public bool IsConsentSettingsShown => Consent?.Settings is { ActiveSelf: true };

    /// <summary>
    /// The consent question is up, or may still come up this frame (the banner is asked for on the first frame
    /// the screen is ready): another service's screen waits, rather than stand over it.
    /// </summary>
    public bool IsConsentInTheWay => _framesRun <= ConsentInitFrames || IsConsentBannerShown || IsConsentSettingsShown;

    public void CheckConsentApplies(Action<bool> onAnswer) => _dueNextFrame.Add(() => onAnswer(ConsentApplies));

    public void ShowConsentBanner()
    {
        // Nobody answers in a run without a player; an answer already given is not asked again.
        if (!ConsentApplies || IsConsentAnswered || CompleteAtOnce || IsConsentSettingsShown)
        {
            return;
        }

        Consent?.Banner?.SetActive(true);
    }

    public void ShowConsentSettings(Action? onClosed)
    {
        _consentSettingsClosed = onClosed;
        var store = SettingsStore.Current;
        Consent?.Ads?.SetIsOnWithoutNotify(store.GetInt(PPKey_ConsentAds, ConsentUnanswered) == ConsentGranted);
        Consent?.Analytics?.SetIsOnWithoutNotify(store.GetInt(PPKey_ConsentAnalytics, ConsentUnanswered) == ConsentGranted);
        Consent?.Banner?.SetActive(false);
        if (Consent?.Settings is null)
        {
            CloseConsentSettings();
            return;
        }

        Consent.Settings.SetActive(true);
    }

    /// <summary>Stores both answers and closes the banner.</summary>
    public void AnswerConsent(bool ads, bool analytics)
    {
        var store = SettingsStore.Current;
        store.SetInt(PPKey_ConsentAds, ads ? ConsentGranted : ConsentRefused);
        store.SetInt(PPKey_ConsentAnalytics, analytics ? ConsentGranted : ConsentRefused);
        Record(ConsentChannel, "consent_answered", Json(("ads", ads), ("analytics", analytics)));
        Consent?.Banner?.SetActive(false);
    }

    /// <summary>The settings screen's save control: the two switches as they stand.</summary>
    public void SaveConsentSettings()
    {
        AnswerConsent(Consent?.Ads?.IsOn ?? false, Consent?.Analytics?.IsOn ?? false);
        CloseConsentSettings();
    }

    /// <summary>The settings screen's cancel control: the stored answers stay as they were.</summary>
    public void CancelConsentSettings()
    {
        Record(ConsentChannel, "consent_settings_cancelled", string.Empty);
        CloseConsentSettings();
    }

    private void CloseConsentSettings()
    {
        Consent?.Settings?.SetActive(false);
        var closed = _consentSettingsClosed;
        _consentSettingsClosed = null;
        closed?.Invoke();
    }

    /// <summary>
    /// A press anywhere but on the banner puts it away unanswered, so it never stands over the game; it is
    /// asked again the next time the game shows it.
    /// </summary>
    private void DismissConsentBannerOnPressElsewhere()
    {
        if (!IsConsentBannerShown || !Engine.Input.Input.GetPointerDown())
        {
            return;
        }

        var hit = Engine.UI.EventSystem.Current?.Raycast(Engine.Input.Input.PointerPosition);
        for (var t = hit?.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t == Consent!.Banner!.Transform)
            {
                return;
            }
        }

        Consent!.Banner!.SetActive(false);
        Engine.UI.EventSystem.Current?.ClaimPress();
    }

    private void AwakeConsent()
    {
        if (Consent is null)
        {
            return;
        }

        if (Consent.Accept is { } accept)
        {
            accept.OnClick += () => AnswerConsent(true, true);
        }

        if (Consent.Decline is { } decline)
        {
            decline.OnClick += () => AnswerConsent(false, false);
        }

        if (Consent.OpenSettings is { } open)
        {
            open.OnClick += () => ShowConsentSettings(null);
        }

        if (Consent.Save is { } save)
        {
            save.OnClick += SaveConsentSettings;
        }

        if (Consent.Cancel is { } cancel)
        {
            cancel.OnClick += CancelConsentSettings;
        }
    }
}

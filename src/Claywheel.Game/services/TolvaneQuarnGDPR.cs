/*
 * Connects the publisher SDK's consent screens to the game. Start asks whether the consent rules
 * apply, which decides if the settings button is visible, and begins a sequence that shows the
 * banner once the SDK's consent screen is ready. From then on OnStateChanged shows the banner
 * again on each change to GameStateMenu. Opening the settings hides the cross-promotion tile until
 * the SDK reports them closed.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.platform;

namespace Claywheel.Game.services;

/// <summary>Shows the publisher SDK's consent banner on the main menu and offers its consent settings screen.</summary>
public sealed class TolvaneQuarnGDPR : Component
{
    public const string PPKey_ConsentAds = "Quarn.GDPRConsent.Ads";
    public const string PPKey_ConsentAnalytics = "Quarn.GDPRConsent.Analytics";
    public const string WaitForConsentScreenSequence = "WaitForConsentScreenCRT";

    private static TolvaneQuarnGDPR? _instance;

    private GameLogic? _logic;

    /// <summary>The consent-settings button, shown only where the consent rules apply.</summary>
    public GameObject? GDPRButtonRootObject;

    public IPublisherConsent? Consent;
    public IPublisherCrossPromo? CrossPromo;

    public static TolvaneQuarnGDPR? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<TolvaneQuarnGDPR>(includeInactive: true);
            }

            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    // From the first frame: a scene torn down before it runs subscribes nowhere.
    protected override void Start()
    {
        Consent?.CheckConsentApplies(OnConsentApplies);
        // Covers a menu entered before the listener below is added, and waits for the SDK; the
        // listener itself does not wait.
        StartSequence(WaitForConsentScreenSequence, WaitForConsentScreenCRT());
        _logic = GameLogic.Instance;
        _logic?.OnStateChanged.AddListener(OnStateChanged);
    }

    protected override void OnDestroy()
    {
        _logic?.OnStateChanged.RemoveListener(OnStateChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void ShowGDPRBanner() => Consent?.ShowConsentBanner();

    public void ShowGDPRSettings()
    {
        CrossPromo?.HideCrossPromo();
        Consent?.ShowConsentSettings(OnConsentSettingsClosed);
    }

    /// <summary>Asks the player again (a debug control).</summary>
    public void ResetGDPRConsent()
    {
        // Only the two stored values are set to 0 here; the banner is next requested when the game
        // enters the menu.
        SettingsStore.Current.SetInt(PPKey_ConsentAds, 0);
        SettingsStore.Current.SetInt(PPKey_ConsentAnalytics, 0);
    }

    /// <summary>
    /// Brings back the tile that ShowGDPRSettings hid; the null callbacks mean the outcome is not
    /// reported here.
    /// </summary>
    private void OnConsentSettingsClosed() => CrossPromo?.ShowCrossPromo(null, null);

    private void OnConsentApplies(bool applies)
    {
        if (GameObject.Exists(GDPRButtonRootObject))
        {
            GDPRButtonRootObject!.SetActive(applies);
        }
    }

    private void OnStateChanged(State? oldState, State? newState)
    {
        if (newState is GameStateMenu)
        {
            ShowGDPRBanner();
        }
    }

    private IEnumerator<Wait> WaitForConsentScreenCRT()
    {
        // Checks once per frame until the SDK's consent screen is ready. Without a Consent object
        // the loop ends at once, and ShowGDPRBanner then does nothing.
        while (Consent is not null && !Consent.IsConsentScreenInitialized)
        {
            yield return Wait.NextFrame;
        }

        Log.Warning("TOV - Menu - Showing GDPR Banner", this);
        ShowGDPRBanner();
    }
}

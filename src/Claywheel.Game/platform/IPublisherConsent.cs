namespace Claywheel.Game.platform;

/// <summary>The publisher SDK's data-protection consent: whether it applies, its banner and its settings screen.</summary>
public interface IPublisherConsent
{
    /// <summary>Answers, once, whether the consent rules apply to this player.</summary>
    void CheckConsentApplies(Action<bool> onAnswer);

    /// <summary>True once the SDK can show its consent banner.</summary>
    bool IsConsentScreenInitialized { get; }

    /// <summary>The SDK decides whether anything is shown (not when the player has already answered).</summary>
    void ShowConsentBanner();

    /// <summary>Opens the consent settings; <paramref name="onClosed"/> runs when that screen closes.</summary>
    void ShowConsentSettings(Action? onClosed);
}

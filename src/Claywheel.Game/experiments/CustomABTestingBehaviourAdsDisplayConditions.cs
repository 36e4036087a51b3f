/*
 * Passes five pacing values to the publisher SDK when SetupOnStart runs; a field changed later has
 * no effect until it runs again.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.platform;

namespace Claywheel.Game.experiments;

/// <summary>Hands the publisher SDK the cohort's pacing of interstitials.</summary>
public sealed class CustomABTestingBehaviourAdsDisplayConditions : CustomABTestingBehaviourBase
{
    public int DelayInSecondsBeforeFirstInterstitialAd = 60;
    public int DelayInSecondsBetweenInterstitialAds = 30;
    public int MaxGamesBetweenInterstitialAds = 5;
    public int MaxGamesOverBetweenInterstitialAds = -1;
    public int MaxGamesWonBetweenInterstitialAds = -1;

    public IPublisherSdk? Sdk;

    public override void SetupOnStart()
    {
        // Logged even when Sdk is null, so the message does not prove delivery; it shows only the
        // first three values.
        Log.Warning(
            "SetInterstitialAdsDisplayConditions to (" + DelayInSecondsBeforeFirstInterstitialAd + "," + DelayInSecondsBetweenInterstitialAds + "," + MaxGamesBetweenInterstitialAds + ")",
            this);
        // All five arguments are ints, so a swapped pair would still compile; games over goes
        // before games won.
        Sdk?.SetInterstitialAdsDisplayConditions(
            DelayInSecondsBeforeFirstInterstitialAd,
            DelayInSecondsBetweenInterstitialAds,
            MaxGamesBetweenInterstitialAds,
            MaxGamesOverBetweenInterstitialAds,
            MaxGamesWonBetweenInterstitialAds);
    }
}

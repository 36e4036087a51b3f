namespace Claywheel.Game.platform;

/// <summary>
/// What the game asks of the publisher's SDK for advertising. A real SDK can replace the local stand-in
/// without touching the game, provided it keeps these guarantees: the interstitial completion comes exactly
/// once per request (also when nothing is shown), and the rewarded-video completion comes once per request,
/// with true only when the video was watched to the end.
/// </summary>
public interface IPublisherSdk
{
    void ShowBanner(Action<int> onDisplayed);

    void HideBanner();

    void ShowInterstitial(bool ignoreConditions, Action onComplete);

    /// <summary>
    /// The SDK's own pacing of interstitials asked for without ignoring the conditions: seconds after launch
    /// before the first, seconds between two, and the most games (all, lost, won) between two; a count below 1
    /// sets no such limit.
    /// </summary>
    void SetInterstitialAdsDisplayConditions(int delayBeforeFirst, int delayBetween, int maxGamesBetween, int maxGamesOverBetween, int maxGamesWonBetween);

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo(Action<bool> onComplete);
}

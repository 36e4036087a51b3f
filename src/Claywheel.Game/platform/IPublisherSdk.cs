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

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo(Action<bool> onComplete);
}

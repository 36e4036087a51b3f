using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.platform;

/// <summary>
/// The desktop stand-in for the publisher SDK. It has no ad screens yet: an interstitial request shows nothing
/// and completes on the next frame; no rewarded video is ever available, and a request for one completes
/// unwatched on the next frame, so no placement hands out a reward for a video nobody saw.
/// Callbacks run from this component's Update, never inside the request, as an SDK's would.
/// </summary>
public sealed class LocalPublisherSdk : Component, IPublisherSdk
{
    private readonly List<Action> _dueNextFrame = [];
    private readonly List<Action> _running = [];

    /// <summary>Set while the banner is requested (the window draws nothing for it yet).</summary>
    public bool IsBannerShown { get; private set; }

    public int InterstitialRequests { get; private set; }

    public void ShowBanner(Action<int> onDisplayed)
    {
        IsBannerShown = true;
        _dueNextFrame.Add(() => onDisplayed(0));
    }

    public void HideBanner() => IsBannerShown = false;

    public void ShowInterstitial(bool ignoreConditions, Action onComplete)
    {
        InterstitialRequests++;
        _dueNextFrame.Add(onComplete);
    }

    public bool IsRewardedVideoAvailable() => false;

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        Log.Warning("LocalPublisherSdk - no rewarded video is available on this build.", this);
        _dueNextFrame.Add(() => onComplete(false));
    }

    protected override void Update()
    {
        if (_dueNextFrame.Count == 0)
        {
            return;
        }

        // Callbacks may request more; those wait for the next frame.
        _running.AddRange(_dueNextFrame);
        _dueNextFrame.Clear();
        foreach (var callback in _running)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // One faulty listener must not swallow the other completions the game waits for.
                Log.Error($"LocalPublisherSdk - a completion callback failed: {e}", this);
            }
        }

        _running.Clear();
    }
}

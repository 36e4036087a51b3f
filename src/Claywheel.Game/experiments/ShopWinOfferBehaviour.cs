using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Game.services;

namespace Claywheel.Game.experiments;

/// <summary>
/// What the two shop switches share: an optional offer on the win screen to double the score for a rewarded
/// video. Only a completion of that intent, watched to the end, pays; every other completion is someone else's.
/// </summary>
public abstract class ShopWinOfferBehaviour : CustomABTestingBehaviourBase
{
    /// <summary>Offer the rewarded video on a win.</summary>
    public bool UseWinRV;

    /// <summary>The win screen's offer, shown on a win and hidden once paid.</summary>
    public GameObject? WinOfferObject;

    private GameplayManager? _gameplay;
    private TolvaneQuarnAdsManager? _ads;

    protected void SetupWinOffer()
    {
        if (!UseWinRV)
        {
            return;
        }

        _gameplay = GameplayManager.Instance;
        _gameplay?.OnGameWon.AddListener(OnGameWon);
        _ads = TolvaneQuarnAdsManager.Instance;
        _ads?.OnRewardVideoCompletedEvent.AddListener(OnRewardVideoCompleted);
    }

    protected override void OnDestroy()
    {
        _gameplay?.OnGameWon.RemoveListener(OnGameWon);
        _ads?.OnRewardVideoCompletedEvent.RemoveListener(OnRewardVideoCompleted);
    }

    private void OnGameWon(int levelIndex)
    {
        if (GameObject.Exists(WinOfferObject))
        {
            WinOfferObject!.SetActive(true);
        }
    }

    private void OnRewardVideoCompleted(bool isWatchedUntilEnd, VideoIntentType intent)
    {
        if (intent != VideoIntentType.GameWonDoubleCoins || !isWatchedUntilEnd)
        {
            return;
        }

        ScoreManager.Instance?.DoubleScore();
        if (GameObject.Exists(WinOfferObject))
        {
            WinOfferObject!.SetActive(false);
        }
    }
}

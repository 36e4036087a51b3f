using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Game.services;

namespace Claywheel.Game.experiments;

/// <summary>
/// What the two shop switches share: an optional offer on the win screen to double the level's score for a
/// rewarded video. Only a completion of that intent, watched to the end while the offer is open, pays; every
/// other completion is someone else's.
/// </summary>
/// <remarks>
/// The score carries from level to level as the shops' currency, so doubling the whole running total would
/// compound with every win and soon overflow; the video doubles what the won level earned (its carving and
/// its stars), added once more.
/// </remarks>
public abstract class ShopWinOfferBehaviour : CustomABTestingBehaviourBase
{
    private static ShopWinOfferBehaviour? _current;

    /// <summary>Offer the rewarded video on a win.</summary>
    public bool UseWinRV;

    /// <summary>The win screen's offer, shown on a win and hidden once paid.</summary>
    public GameObject? WinOfferObject;

    private GameplayManager? _gameplay;
    private TolvaneQuarnAdsManager? _ads;
    private int _levelStartScore;
    private bool _isOfferOpen;

    /// <summary>The behaviour whose offer the win screen shows, if one was set up.</summary>
    public static ShopWinOfferBehaviour? Current => Exists(_current) ? _current : null;

    /// <summary>True from a win with something to double until the video pays or the next level starts.</summary>
    public bool IsOfferOpen => _isOfferOpen;

    /// <summary>What the current (or last) level has earned so far: the amount the video adds.</summary>
    public int LevelAward => Math.Max(0, (ScoreManager.Instance?.CurrentScore ?? 0) - _levelStartScore);

    protected void SetupWinOffer()
    {
        if (!UseWinRV || _gameplay is not null)
        {
            return;
        }

        _current = this;
        if (GameObject.Exists(WinOfferObject))
        {
            WinOfferObject!.SetActive(false);
        }

        _gameplay = GameplayManager.Instance;
        _gameplay?.OnGameStart.AddListener(OnGameStart);
        _gameplay?.OnPostGameWon.AddListener(OnPostGameWon);
        _ads = TolvaneQuarnAdsManager.Instance;
        _ads?.OnRewardVideoCompletedEvent.AddListener(OnRewardVideoCompleted);
    }

    protected override void OnDestroy()
    {
        _gameplay?.OnGameStart.RemoveListener(OnGameStart);
        _gameplay?.OnPostGameWon.RemoveListener(OnPostGameWon);
        _ads?.OnRewardVideoCompletedEvent.RemoveListener(OnRewardVideoCompleted);
        if (_current == this)
        {
            _current = null;
        }
    }

    private void OnGameStart(int levelIndex)
    {
        _levelStartScore = ScoreManager.Instance?.CurrentScore ?? 0;
        SetOfferOpen(false);
    }

    // After the win's own listeners, so the level's stars are in the award.
    private void OnPostGameWon()
    {
        var scoring = ScoreManager.Instance is { IsScoringAllowed: true };
        SetOfferOpen(scoring && LevelAward > 0 && _ads is not null && _ads.IsRewardVideoAvailable());
    }

    private void OnRewardVideoCompleted(bool isWatchedUntilEnd, VideoIntentType intent)
    {
        if (intent != VideoIntentType.GameWonDoubleCoins || !isWatchedUntilEnd || !_isOfferOpen)
        {
            return;
        }

        SetOfferOpen(false);
        if (ScoreManager.Instance is not { } score)
        {
            return;
        }

        // Past the largest score the offer pays up to it.
        var award = LevelAward;
        score.SetCurrentScore(score.CurrentScore > int.MaxValue - award ? int.MaxValue : score.CurrentScore + award);
        score.RefreshScore();
        score.AddCoins(award);
    }

    private void SetOfferOpen(bool value)
    {
        _isOfferOpen = value;
        if (GameObject.Exists(WinOfferObject))
        {
            WinOfferObject!.SetActive(value);
        }
    }
}

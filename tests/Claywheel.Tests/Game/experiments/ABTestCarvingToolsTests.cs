/*
 * Exercises the carving-tools experiment in two areas: what its setup does to the tool shop, and
 * how its win offer pays the player. The constructor makes the ads manager, the component under
 * test and a hidden offer object; each test then sets the component's flags and calls SetupOnStart
 * before raising events by hand. For the offer, the score at game start is the baseline, the
 * post-win event compares the current score with it, and the rewarded-video event pays the
 * difference. The order score, start, score, post-win therefore has to be kept.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.experiments;
using Claywheel.Game.services;
using Claywheel.Tests.Game.shop;

namespace Claywheel.Tests.Game.experiments;

public sealed class ABTestCarvingToolsTests : ShopTest
{
    private readonly ABTestCarvingTools _test;
    private readonly TolvaneQuarnAdsManager _ads;
    private readonly GameObject _offer;

    public ABTestCarvingToolsTests()
    {
        _ads = new GameObject("Ads", Root.Transform).AddComponent<TolvaneQuarnAdsManager>();
        _test = new GameObject("Test", Root.Transform).AddComponent<ABTestCarvingTools>();
        // Created inactive, so finding it active later proves that the component showed it.
        _offer = new GameObject("WinOffer", Root.Transform, active: false);
        _test.WinOfferObject = _offer;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Switching_on_marks_the_shop_used_with_its_display_options_and_shows_its_objects(bool purchaseButtons, bool moneyIcons)
    {
        var entry = new GameObject("Entry", Root.Transform, active: false);
        var buy = new GameObject("Buy", Root.Transform, active: false);
        // The coin starts active while the other two start inactive, so the row with moneyIcons
        // false proves that setup also hides objects.
        var coin = new GameObject("Coin", Root.Transform);
        // The buy object sits in both the general list and the purchase-button list. With
        // purchaseButtons false it must end hidden, so the purchase flag has the last word over
        // general activation.
        Tools.ActivatingObjectList.AddRange([entry, buy]);
        Tools.PurchaseButtonsObjectList.Add(buy);
        Tools.MoneyIconUIObjectsList.Add(coin);
        (_test.ShowPurchaseButtons, _test.ShowMoneyIcons, _test.IsAllUnlocked) = (purchaseButtons, moneyIcons, true);
        (_test.ToolDangerColor, _test.ToolOKColor) = (Color.Blue, Color.Green);

        _test.SetupOnStart();

        Assert.True(Tools.IsUsed);
        Assert.True(Tools.IsAllUnlocked);
        Assert.Equal((purchaseButtons, moneyIcons), (Tools.ShowPurchaseButtons, Tools.ShowMoneyIcons));
        Assert.True(entry.ActiveSelf);
        Assert.Equal(purchaseButtons, buy.ActiveSelf);
        Assert.Equal(moneyIcons, coin.ActiveSelf);
        Assert.Equal((Color.Blue, Color.Green), (TapHold.ToolDangerColor, TapHold.ToolOKColor));
    }

    [Theory]
    [InlineData(true, VideoIntentType.GameWonDoubleCoins, 200, false)]
    [InlineData(false, VideoIntentType.GameWonDoubleCoins, 150, true)]
    [InlineData(true, VideoIntentType.GameOverForceNext, 150, true)]
    [InlineData(true, VideoIntentType.NoRings, 150, true)]
    public void The_win_offer_doubles_the_levels_score_only_for_its_own_video_watched_to_the_end(bool watched, VideoIntentType intent, int score, bool offerShown)
    {
        _ads.Sdk = new GameObject("Sdk", Root.Transform).AddComponent<Claywheel.Game.platform.LocalPublisherSdk>();
        _test.UseWinRV = true;
        _test.SetupOnStart();

        // 100 brought into the level, 50 earned in it.
        Score.SetCurrentScore(100);
        Gameplay.OnGameStart.Invoke(3);
        Score.SetCurrentScore(150);
        Gameplay.OnPostGameWon.Invoke();
        Assert.True(_offer.ActiveSelf);
        // The award is only what this level added: 150 - 100 = 50. Paying it gives 150 + 50 = 200,
        // not twice the whole score.
        Assert.Equal(50, _test.LevelAward);
        _ads.OnRewardVideoCompletedEvent.Invoke(watched, intent);

        Assert.Equal(score, Score.CurrentScore);
        // A video that was cut short or belongs to another intent leaves the offer on screen and
        // the score at 150.
        Assert.Equal(offerShown, _offer.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 100, 100)]
    [InlineData(false, 100, 150)]
    [InlineData(true, int.MaxValue - 10, int.MaxValue)]
    public void The_offer_needs_a_video_to_be_ready_and_something_earned_and_never_overflows(bool adsAvailable, int before, int after)
    {
        var sdk = new GameObject("Sdk", Root.Transform).AddComponent<Claywheel.Game.platform.LocalPublisherSdk>();
        sdk.AdsAvailable = adsAvailable;
        _ads.Sdk = sdk;
        _test.UseWinRV = true;
        _test.SetupOnStart();

        Score.SetCurrentScore(before);
        Gameplay.OnGameStart.Invoke(3);
        Score.SetCurrentScore(after);
        Gameplay.OnPostGameWon.Invoke();

        // An equal score before and after means an award of zero, which is not offered even with a
        // video ready.
        var shown = adsAvailable && after > before;
        Assert.Equal(shown, _offer.ActiveSelf);
        _ads.OnRewardVideoCompletedEvent.Invoke(true, VideoIntentType.GameWonDoubleCoins);
        // The sum is done in long so that the expected value cannot wrap. In the last row the
        // award is 10 and the total stops at int.MaxValue. When no offer was shown, the same video
        // event must leave the score alone.
        Assert.Equal(shown ? (int)Math.Min((long)after + (after - before), int.MaxValue) : after, Score.CurrentScore);
    }

    [Fact]
    public void Without_the_win_offer_a_win_shows_nothing()
    {
        _test.SetupOnStart();

        Gameplay.OnGameWon.Invoke(3);
        Gameplay.OnPostGameWon.Invoke();

        Assert.False(_offer.ActiveSelf);
    }
}

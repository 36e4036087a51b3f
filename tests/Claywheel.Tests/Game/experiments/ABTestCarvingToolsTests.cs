/*
 * Checks what the carving tools experiment does to the tool shop and to the offer shown after a
 * win. The constructor hangs an ads manager, the experiment and an inactive offer object under the
 * shop fixture's root; each test then sets flags, calls SetupOnStart and raises game or ads events
 * to see the result. Flags must be set before SetupOnStart, which is the call that applies them.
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
        var coin = new GameObject("Coin", Root.Transform);
        Tools.ActivatingObjectList.AddRange([entry, buy]);
        // The buy button is in both lists, so with purchase buttons off it must end hidden
        // although the activating list would show it.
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

    /// <summary>
    /// Only a completed GameWonDoubleCoins video doubles 120 to 240 and hides the offer. An
    /// unfinished video, or a finished one with another intent, leaves both the score and the offer
    /// as they were.
    /// </summary>
    [Theory]
    [InlineData(true, VideoIntentType.GameWonDoubleCoins, 240, false)]
    [InlineData(false, VideoIntentType.GameWonDoubleCoins, 120, true)]
    [InlineData(true, VideoIntentType.GameOverForceNext, 120, true)]
    public void The_win_offer_doubles_the_score_only_for_its_own_video_watched_to_the_end(bool watched, VideoIntentType intent, int score, bool offerShown)
    {
        _test.UseWinRV = true;
        _test.SetupOnStart();
        Score.SetCurrentScore(120);

        Gameplay.OnGameWon.Invoke(3);
        Assert.True(_offer.ActiveSelf);
        _ads.OnRewardVideoCompletedEvent.Invoke(watched, intent);

        Assert.Equal(score, Score.CurrentScore);
        Assert.Equal(offerShown, _offer.ActiveSelf);
    }

    [Fact]
    public void Without_the_win_offer_a_win_shows_nothing()
    {
        // UseWinRV is left untouched here, so the win has to pass without activating the offer.
        _test.SetupOnStart();

        Gameplay.OnGameWon.Invoke(3);

        Assert.False(_offer.ActiveSelf);
    }
}

/*
 * Gives the shopper a set number of coins and checks what it buys in the menu before it starts a
 * level. The expected result is worked out from the shop content's own prices, so it follows any
 * change to them. After the run that result is compared with the shopper's counter, the items the
 * managers hold as purchased and the coins left.
 */
using Claywheel.Engine.Settings;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.devtools;

/// <summary>The shopper in front of the built-in player, in the real game: it buys through the shops' screens and then plays.</summary>
public sealed class ShopPlayerTests : GameFlowTest
{
    [Theory]
    [InlineData(5000)]
    [InlineData(79)]
    [InlineData(400)]
    public void In_the_menu_it_buys_cheapest_first_what_the_wallet_pays_for_then_presses_Play(int coins)
    {
        // The tutorial is marked as played so that the menu comes first, and the wallet is stored
        // before Build, when the score manager can still pick it up.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 1);
        SettingsStore.Current.SetInt(ScoreManager.PPKey_Coins, coins);
        Build(withServices: true);
        var content = ShopContent.Instance;
        var prices = new List<int>();
        // Tools and skins go into one sorted list because the shopper picks the cheapest across
        // both shops. Items owned from the start are left out, since they cost nothing to get.
        prices.AddRange(content.Tools.FindAll(t => !t.IsPrepurchased).ConvertAll(t => t.Price));
        prices.AddRange(content.Skins.FindAll(s => !s.IsPrepurchased).ConvertAll(s => s.Price));
        prices.Sort();
        var (expectedLeft, expectedBought) = (coins, 0);
        foreach (var price in prices)
        {
            // Prices rise, so after the first one that is too high the later ones fail too. With
            // 120 coins and prices of 50 and 100, one purchase is expected and 70 coins remain.
            if (price <= expectedLeft)
            {
                (expectedLeft, expectedBought) = (expectedLeft - price, expectedBought + 1);
            }
        }

        var shopper = new ShopPlayer(new AutoPlayer(seed: 5));
        EngineInput.Driver = shopper;
        try
        {
            // Reaching gameplay means the shopper has finished and Play has been pressed.
            Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, maxFrames: 4000), Current);
        }
        finally
        {
            EngineInput.Driver = null;
        }

        var owned = ToolManager.Instance!.ToolDataList.FindAll(t => t.IsPurchased).Count + SkinManager.Instance!.SkinDataList.FindAll(s => s.IsPurchased).Count;
        // Comparing both counts catches a purchase that was clicked but not granted, and one
        // granted without being counted.
        Assert.Equal((expectedBought, expectedBought, expectedLeft), (shopper.Purchases, owned, ScoreManager.Instance!.Coins));
        // Neither shop's canvas may be left open over the level.
        Assert.False(ToolManager.Instance.ToolCanvas!.Enabled || SkinManager.Instance.SkinCanvas!.Enabled);
    }
}

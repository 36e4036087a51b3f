/*
 * Plays the game through its buttons to follow coins from earning to spending. The first test lets
 * AutoPlayer carve until a skin is affordable, buys it, starts a new run, then builds a second
 * scene on the same settings store to stand for a restart. The second starts a new run by either
 * of two ways and checks that only the score goes back to 0. Both write the returning player's
 * settings before Build and press controls by clicking their screen rectangles.
 */
using Claywheel.Engine.Hosting;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.scene;

/// <summary>The wallet as a player meets it: earned by carving, spent in a shop, and still there after Play and a restart.</summary>
public sealed class GameSceneWalletTests : GameFlowTest
{
    /// <summary>
    /// Used as an index into both SkinDataList and SkinButtonUIList, so the two lists must keep the
    /// same order.
    /// </summary>
    private const int StripesSkin = 1;

    [Fact]
    public void Coins_earned_in_levels_buy_a_skin_and_what_is_left_stays_through_Play_and_a_restart()
    {
        ReturningPlayer(coins: null);
        Build(withServices: true);
        var wins = 0;
        Gameplay.OnGameWon.AddListener(_ => wins++);
        var stripes = SkinManager.Instance!.SkinDataList[StripesSkin];
        var dearest = SkinManager.Instance.SkinDataList[^1];

        // The built-in player carves until the coins pay for the stripes, then hands over at the next level.
        EngineInput.Driver = new AutoPlayer(seed: 11);
        try
        {
            // Coins alone are not enough: the game must also be back in play, because the next
            // press needs the gameplay screen's pause button.
            Assert.True(Host.StepUntil(() => wins >= 1 && Score.Coins >= stripes.Price && Logic.CurrentState is GameStateGameplay, maxFrames: 30_000), $"{wins} won, {Score.Coins} coins");
        }
        finally
        {
            // The driver is static. It is cleared even when the wait fails, so that it doesn't go
            // on playing into the presses below or into another test.
            EngineInput.Driver = null;
        }

        var earned = Score.Coins;
        // Nothing has been spent yet and no coins were stored at the start, so score and wallet
        // still agree.
        Assert.Equal(Score.CurrentScore, earned);
        Assert.Equal(earned, SettingsStore.Current.GetInt(ScoreManager.PPKey_Coins));
        Assert.Equal(Text(earned), WalletText(GameScene.GameplayWalletName));
        // The refused purchase below proves something only if the dearest skin is out of reach.
        Assert.True(earned < dearest.Price, $"{earned} coins already buy the dearest skin");

        Press("PauseButton");
        Press("MenuButton", under: "PausedScreen");
        Assert.Equal(nameof(GameStateMenu), Current);
        Assert.Equal(Text(earned), WalletText(GameScene.MenuWalletName));

        Press("SkinShopButton");
        var skins = SkinManager.Instance;
        // Pressing a skin that costs too much must neither hand it over nor take any coins.
        Press(skins.SkinButtonUIList[^1]);
        Assert.False(dearest.IsOwned);
        Assert.Equal(earned, Score.Coins);
        Press(skins.SkinButtonUIList[StripesSkin]);
        var left = earned - stripes.Price;
        Assert.True(stripes.IsPurchased);
        Assert.Equal((StripesSkin, left), (skins.SelectedIndex, Score.Coins));
        Assert.Equal(Text(left), skins.TextCurrentScore!.Value);

        Press("BackButton", under: "SkinShop");
        Press("PlayButton");
        Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, maxFrames: 10);

        Assert.Equal(nameof(GameStateGameplay), Current);
        // The purchase lowered the wallet only. The new run then clears the score and leaves the
        // wallet as it was.
        Assert.Equal((0, left), (Score.CurrentScore, Score.Coins));
        Assert.Equal(Text(left), WalletText(GameScene.GameplayWalletName));

        // The store is held across the unload and put back before the second build, so what the
        // new game knows of the old one comes from the settings.
        var store = SettingsStore.Current;
        Scene.Unload();
        var again = new Scene("Again");
        SettingsStore.Current = store;
        var host = new HeadlessHost(again);
        GameScene.Build(again);
        host.Step();

        Assert.Equal(left, ScoreManager.Instance!.Coins);
        Assert.Equal(Text(left), again.FindObject(GameScene.MenuWalletName)!.GetComponentInChildren<WalletDisplay>()!.CoinsText!.Value);
        // Looked up again through the instance, because the stripes variable above belongs to the
        // first game.
        Assert.True(SkinManager.Instance!.SkinDataList[StripesSkin].IsPurchased);
        again.Unload();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_run_from_Play_or_from_a_lost_level_s_Continue_starts_the_score_at_0_and_keeps_the_wallet(bool fromMenu)
    {
        ReturningPlayer(coins: 130);
        Build(withServices: true);
        Host.Step();
        Assert.Equal(Text(130), WalletText(GameScene.MenuWalletName));
        Press("PlayButton");
        Host.Step();
        Score.AddToCurrentScore(25);
        // Points go to both counts: the score goes from 0 to 25, the wallet from 130 to 155.
        Assert.Equal((25, 155), (Score.CurrentScore, Score.Coins));

        if (fromMenu)
        {
            Press("PauseButton");
            Press("MenuButton", under: "PausedScreen");
            Press("PlayButton");
        }
        else
        {
            // Takes the lives one at a time until none is left, so that the game itself moves on
            // to its game-over state.
            while (Gameplay.CurrentLives > 0)
            {
                Gameplay.LoseALife();
            }

            Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameOver, maxFrames: 600));
            Host.Step(30);
            Press("ContinueButton", under: "GameOverScreen");
        }

        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, maxFrames: 600), Current);
        Assert.Equal((0, 155), (Score.CurrentScore, Score.Coins));
        Assert.Equal(Text(155), WalletText(GameScene.GameplayWalletName));
    }

    private static ScoreManager Score => ScoreManager.Instance!;

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Call it before Build, so that the game starts with the tutorial done and a current level
    /// stored. Null leaves the coins key unwritten, which is not the same as storing 0.
    /// </summary>
    private static void ReturningPlayer(int? coins)
    {
        var store = SettingsStore.Current;
        store.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        store.SetInt(GameplayManager.PPKey_CurrentLevel, 1);
        store.SetInt(TutorialManager.PPKey_TutorialStep3, 1);
        store.SetInt(TutorialManager.PPKey_TutorialStep4, 1);
        if (coins is int value)
        {
            store.SetInt(ScoreManager.PPKey_Coins, value);
        }
    }

    private string WalletText(string name) => Scene.FindObject(name)!.GetComponent<WalletDisplay>()!.CoinsText!.Value;

    /// <summary>Clicks the middle of the active control named <paramref name="name"/> (under <paramref name="under"/> when given).</summary>
    private void Press(string name, string? under = null)
    {
        // Without a parent name the search covers the whole game and takes the first active match.
        // Give the parent when several screens have a button of the same name.
        var root = under is null ? Scene.FindObject(GameScene.RootName)! : Scene.FindObject(under)!;
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        var button = buttons.Find(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        Assert.True(button is not null, $"no active {name}");
        Press(button);
    }

    /// <summary>
    /// Accepts a button or a component that holds one further down. The steps before the click let
    /// the layout settle, since the click goes to a screen position; the step after it lets the
    /// game respond.
    /// </summary>
    private void Press(Component control)
    {
        var button = control as Button ?? control.GameObject.GetComponentInChildren<Button>(includeInactive: true)!;
        Host.Step(2);
        Host.Click(button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        Host.Step();
    }
}

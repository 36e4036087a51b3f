/*
 * Plays with the service screens left open for an answer, and checks that ServiceScreenPlayer
 * clicks them away while the AutoPlayer inside it plays the levels. The ad pacing is loosened
 * after the scene has started, so interstitials come often enough to be met in a short run. The
 * end state is read from the local SDK, the game services and the player's click count.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.devtools;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.devtools;

public sealed class ServiceScreenPlayerTests : GameFlowTest
{
    [Fact]
    public void An_automated_run_with_the_services_screens_up_answers_them_and_plays_on_past_each_interstitial()
    {
        // Stored before Build so that the run begins past the tutorial, at level index 1.
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.flow.GameplayManager.PPKey_DidPlayTutorial, 1);
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.flow.GameplayManager.PPKey_CurrentLevel, 1);
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false }, GameScene.LeaderboardsCohortName);
        var sdk = Scene.Find<LocalPublisherSdk>()!;
        // The cohort applies its own ad pacing as the scene starts; this step has to come before
        // the values below, or they would be overwritten.
        Host.Step();

        // After the cohort's own pacing: an interstitial after every win.
        sdk.SetInterstitialAdsDisplayConditions(0, 0, 1, -1, -1);
        var ads = Scene.Find<Claywheel.Game.services.TolvaneQuarnAdsManager>()!;
        (ads.FirstInterstitialLevelIndex, ads.FirstInterstitialSeconds, ads.LevelsBetweenInterstitials) = (0, 0, 0);
        var wins = 0;
        Gameplay.OnGameWon.AddListener(_ => wins++);
        var player = new ServiceScreenPlayer(new AutoPlayer(seed: 3));
        EngineInput.Driver = player;
        try
        {
            // Being back in gameplay after the second win shows that the screens following it were
            // closed and not just opened.
            Assert.True(Host.StepUntil(() => wins >= 2 && Current == "GameStateGameplay", maxFrames: 9000), $"wins {wins}, in {Current}");
        }
        finally
        {
            // The driver is static, so it is removed even when the wait fails and cannot steer
            // another test.
            EngineInput.Driver = null;
        }

        Assert.False(sdk.IsConsentBannerShown);
        Assert.True(Scene.Find<LocalGameServices>()!.IsSignedIn);
        Assert.True(sdk.InterstitialsShown >= 2);
        Assert.False(sdk.IsInterstitialOpen);
        Assert.True(player.Clicks >= 3, "sign-in and at least two interstitials were answered by clicks");
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }
}

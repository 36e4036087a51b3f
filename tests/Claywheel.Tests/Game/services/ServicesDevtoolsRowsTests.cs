/*
 * Checks that each of four debug rows in the developer menu has its effect on the services. One
 * theory runs once per row: it stores settings that every row could change, builds the real scene,
 * opens the menu, presses the row's button and closes the menu. A switch on the label then checks
 * the result in the SDK, the rating prompt or the stored settings.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Game.services;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.services;

/// <summary>The services' debug controls, as the developer menu of the real scene offers them.</summary>
public sealed class ServicesDevtoolsRowsTests : GameFlowTest
{
    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    /// <summary>
    /// The button is a child of the object that carries the label, so it is matched by its parent's
    /// name. Assert.Single fails on a missing row and on a duplicate one alike.
    /// </summary>
    private Button Row(string label)
    {
        var menu = Scene.FindObject("DevtoolsMenu")!;
        var buttons = new List<Button>();
        menu.GetComponentsInChildren(buttons, includeInactive: true);
        return Assert.Single(buttons, b => b.GameObject.Transform.Parent?.GameObject.Name == label);
    }

    [Theory]
    [InlineData(GameScene.ShowInterstitialRow)]
    [InlineData(GameScene.ShowRatingPromptRow)]
    [InlineData(GameScene.AskConsentAgainRow)]
    [InlineData(GameScene.ForgetSkipVideoRow)]
    public void Each_services_row_does_what_it_says(string label)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        // An answer already stored, even a refusal, keeps the consent banner away at launch, so
        // the banner seen later must come from the row.
        SettingsStore.Current.SetInt(LocalPublisherSdk.PPKey_ConsentAds, LocalPublisherSdk.ConsentRefused);
        SettingsStore.Current.SetInt(LocalPublisherSdk.PPKey_ConsentAnalytics, LocalPublisherSdk.ConsentRefused);
        SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, "2026_06_01_15_00_00");
        // With CompleteAtOnce off an interstitial stays open long enough to be checked.
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false });
        Host.Step(3);
        Assert.False(Sdk.IsConsentBannerShown);

        // Opened as the ten-second hold opens it.
        Scene.Find<Claywheel.Game.devtools.DeveloperOptionsManager>()!.Activate();
        Host.Step();
        var row = Row(label);
        Assert.True(row.GameObject.ActiveInHierarchy);
        row.Click();
        Scene.Find<Claywheel.Game.devtools.DeveloperOptionsManager>()!.Deactivate();
        Host.Step();

        switch (label)
        {
            case GameScene.ShowInterstitialRow:
                // Whatever the pacing: the run is seconds old, far inside the delay before a first one.
                Assert.True(Sdk.IsInterstitialOpen);
                break;
            case GameScene.ShowRatingPromptRow:
                Assert.True(Scene.Find<LocalRatingPrompt>()!.IsShown);
                break;
            case GameScene.AskConsentAgainRow:
                // The fallback of -1 tells a key that holds 0 from one that is gone: the row
                // writes 0 and doesn't delete.
                Assert.Equal(0, SettingsStore.Current.GetInt(LocalPublisherSdk.PPKey_ConsentAds, -1));
                Assert.Equal(0, SettingsStore.Current.GetInt(LocalPublisherSdk.PPKey_ConsentAnalytics, -1));
                // The banner is checked on coming back to the menu state, so the test first has to
                // leave it.
                PlayFromMenu();
                Go<GameStateMenu>();
                Assert.True(Sdk.IsConsentBannerShown);
                break;
            // Reached by ForgetSkipVideoRow, which removes the stored watch time.
            default:
                Assert.False(SettingsStore.Current.HasKey(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
                break;
        }
    }
}

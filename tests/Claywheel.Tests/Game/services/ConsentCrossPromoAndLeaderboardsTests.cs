using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.services;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.services;

/// <summary>Consent, cross-promotion and leaderboards in the real scene, following the game states.</summary>
public sealed class ConsentCrossPromoAndLeaderboardsTests : GameFlowTest
{
    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    private LocalGameServices Services => Scene.Find<LocalGameServices>()!;

    /// <summary>
    /// Looks directly under the menu state's own object, so a button of the same name on another
    /// screen is not picked up.
    /// </summary>
    private GameObject MenuObject(string name) => Get<GameStateMenu>().ObjectToActivate!.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Progress is written before the build because the scene reads it on starting; level 0 stands
    /// for a player who has not done the tutorial. Windowed requests wait for a click, the others
    /// complete by themselves.
    /// </summary>
    private void BuildAt(int levelIndex, string cohort = "", bool windowed = true)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, levelIndex);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, levelIndex > 0 ? 1 : 0);
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = !windowed }, cohort);
        Host.Step(3);
    }

    [Fact]
    public void The_menu_shows_the_consent_banner_the_privacy_button_and_the_tile_and_gameplay_hides_the_tile()
    {
        BuildAt(2);
        Assert.True(Sdk.IsConsentBannerShown);
        Assert.True(MenuObject("PrivacyButton").ActiveSelf);
        Assert.True(Sdk.IsCrossPromoShown);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - Menu - Showing GDPR Banner"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - Show Cross Promo - Success"));

        // Hides may already have been logged by now, so the test looks for growth and not for a
        // fixed count.
        var hides = LogCapture.Count(LogLevel.Warning, "TOV - Hide Cross Promo");
        PlayFromMenu();
        Assert.False(Sdk.IsCrossPromoShown);
        Assert.True(LogCapture.Count(LogLevel.Warning, "TOV - Hide Cross Promo") > hides);
        Go<GameStateGameOver>();
        Assert.True(Sdk.IsCrossPromoShown);
        Go<GameStatePostOver>();
        Assert.False(Sdk.IsCrossPromoShown);
    }

    [Fact]
    public void Consent_answered_on_the_banner_is_not_asked_again_when_the_menu_comes_back()
    {
        BuildAt(2);
        Sdk.Consent!.Decline!.Click();
        Assert.False(Sdk.IsConsentBannerShown);
        Assert.Equal(LocalPublisherSdk.ConsentRefused, SettingsStore.Current.GetInt(TolvaneQuarnGDPR.PPKey_ConsentAds));

        // Leaving the menu and coming back runs its entry again, which is when the banner would be
        // asked for.
        PlayFromMenu();
        Go<GameStateMenu>();
        Assert.False(Sdk.IsConsentBannerShown);
    }

    [Fact]
    public void The_privacy_settings_hide_the_tile_while_open_and_bring_it_back_when_closed()
    {
        BuildAt(2);
        MenuObject("PrivacyButton").GetComponent<Claywheel.Engine.UI.Button>()!.Click();
        Assert.True(Sdk.IsConsentSettingsShown);
        Assert.False(Sdk.IsCrossPromoShown);

        Sdk.Consent!.Save!.Click();
        Assert.True(Sdk.IsCrossPromoShown);
        // Saving without touching a choice stores a refusal, so the settings do not start out as
        // consent.
        Assert.Equal(LocalPublisherSdk.ConsentRefused, SettingsStore.Current.GetInt(TolvaneQuarnGDPR.PPKey_ConsentAnalytics));
    }

    [Fact]
    public void Where_consent_does_not_apply_the_privacy_button_stays_hidden_and_no_banner_shows()
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        // Built by hand instead of through BuildAt, because ConsentApplies has to be cleared after
        // the SDK exists but before the first frame lets the menu ask.
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false });
        Sdk.ConsentApplies = false;
        Host.Step(3);

        Assert.False(MenuObject("PrivacyButton").ActiveSelf);
        Assert.False(Sdk.IsConsentBannerShown);
    }

    [Fact]
    public void Without_the_leaderboards_cohort_the_controls_are_off_and_nobody_is_asked_to_sign_in()
    {
        BuildAt(2);
        Assert.False(MenuObject("LeaderboardButton").ActiveSelf);
        Assert.False(Services.IsSignInShown);
        Assert.False(Services.IsSignedIn);
    }

    [Fact]
    public void The_leaderboard_button_while_signed_out_signs_in_first_and_opens_the_board_only_on_success_after_submitting()
    {
        BuildAt(2, GameScene.LeaderboardsCohortName);
        Assert.True(MenuObject("LeaderboardButton").ActiveSelf);
        // In this cohort the sign-in screen opens by itself; turning it down is what brings up the
        // separate sign-in button.
        Assert.True(Services.IsSignInShown);
        Services.SignInScreen!.NotNow!.Click();
        Assert.True(MenuObject("SignInButton").ActiveSelf);
        Assert.False(Services.IsSignedIn);

        ScoreManager.Instance!.CurrentScore = 77;
        MenuObject("LeaderboardButton").GetComponent<Claywheel.Engine.UI.Button>()!.Click();
        Assert.True(Services.IsSignInShown);
        Services.SignInScreen.NotNow.Click();
        // Turning down the sign-in also drops the request to open the board.
        Assert.False(Services.IsLeaderboardShown);

        MenuObject("LeaderboardButton").GetComponent<Claywheel.Engine.UI.Button>()!.Click();
        // The name is padded with spaces to show that the profile is stored trimmed.
        Services.SignInScreen.Name!.SetTextWithoutNotify("  Mira  ");
        Services.SignInScreen.SignIn!.Click();

        Assert.Equal("Mira", Services.Profile);
        Assert.False(MenuObject("SignInButton").ActiveSelf);
        Assert.True(Services.IsLeaderboardShown);
        // The 77 set earlier is already on the board, so the score was submitted before the board
        // was filled. Just the start of the row is compared, as more text follows.
        Assert.StartsWith("1.  Mira   77   ", Services.LeaderboardScreen!.Rows[0].Value);
        Assert.Equal(string.Empty, Services.LeaderboardScreen.Rows[1].Value);
    }

    [Fact]
    public void A_returning_profile_is_signed_in_without_a_screen()
    {
        BuildAt(2, GameScene.LeaderboardsCohortName);
        // Signing in without typing a name takes the default profile name.
        Services.SignInScreen!.SignIn!.Click();
        Assert.Equal(LocalGameServices.DefaultProfileName, Services.Profile);
        var store = Services.Store!;

        // A second service component sharing the first one's store plays the part of a later
        // launch.
        var again = Scene.FindObject("Services")!.AddComponent<LocalGameServices>();
        again.Store = store;
        // Left incomplete, a sign-in that needed a screen would still be waiting after one frame;
        // the single true result shows that none was needed.
        again.CompleteAtOnce = false;
        var results = new List<bool>();
        again.SignIn(results.Add);
        Host.Step();

        Assert.Equal([true], results);
        Assert.Equal(LocalGameServices.DefaultProfileName, again.Profile);
    }

    [Theory]
    [InlineData(0, 0)] // the tutorial submits nothing
    [InlineData(3, 1)]
    public void Losing_a_level_submits_the_score_once_outside_the_tutorial(int levelIndex, int submitted)
    {
        // Not windowed, so the sign-in completes without a click and the score can be submitted.
        BuildAt(levelIndex, GameScene.LeaderboardsCohortName, windowed: false);
        PlayFromMenu();
        ScoreManager.Instance!.CurrentScore = 40;
        Go<GameStateGameOver>();
        Host.Step();

        // The limit of 10 is above either expected count, so the query does not hide surplus
        // entries.
        var scores = Services.Store!.BestScores(TolvaneLeaderboardsManager.Instance!.Leaderboard, 10);
        Assert.Equal(submitted, scores.Count);
        // This passes on an empty list, so the tutorial row rests on the count alone.
        Assert.All(scores, s => Assert.Equal(40, s.Score));
    }
}

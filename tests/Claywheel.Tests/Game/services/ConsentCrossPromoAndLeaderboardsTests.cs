/*
 * Drives consent, cross-promotion, sign-in, leaderboards and kept analytics through the game scene
 * with its local services. BuildAt writes the player's progress and any earlier consent into the
 * settings store, then builds the scene and lets it run a few frames. Tests go on to press
 * controls or change the game state, and read the outcome from the services, the settings, the log
 * or the event store. An unanswered consent banner holds back the sign-in screen, so tests that
 * need that screen settle consent first. A test that needs services.db on disk takes its folder
 * from DataFolder, and Dispose removes it.
 */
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
    /// <summary>
    /// Looked up at each use, so it can only be read once the scene has been built.
    /// </summary>
    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    private LocalGameServices Services => Scene.Find<LocalGameServices>()!;

    /// <summary>
    /// Finds hidden objects too, which the tests rely on when they assert that a button is not
    /// active.
    /// </summary>
    private GameObject MenuObject(string name) => Get<GameStateMenu>().ObjectToActivate!.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Stays null until a test asks for a folder, which tells Dispose whether there is anything to
    /// delete.
    /// </summary>
    private string? _dataFolder;

    /// <summary>
    /// A player at <paramref name="levelIndex"/>; with <paramref name="consentAnswered"/> one who said yes to
    /// both at an earlier launch (so no banner stands before the sign-in). With <paramref name="dataFolder"/> the
    /// services keep services.db there.
    /// </summary>
    private void BuildAt(int levelIndex, string cohort = "", bool windowed = true, bool consentAnswered = false, string? dataFolder = null)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, levelIndex);
        // Any level above 0 marks the tutorial as played; level 0 leaves it still to be done.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, levelIndex > 0 ? 1 : 0);
        if (consentAnswered)
        {
            SettingsStore.Current.SetInt(LocalPublisherSdk.PPKey_ConsentAds, LocalPublisherSdk.ConsentGranted);
            SettingsStore.Current.SetInt(LocalPublisherSdk.PPKey_ConsentAnalytics, LocalPublisherSdk.ConsentGranted);
        }

        // With windowed set, requests wait for the player's answer on a screen; without it they
        // complete at once, and a test needs no clicks to get signed in.
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = !windowed, DataFolder = dataFolder }, cohort);
        Host.Step(3);
    }

    private string DataFolder()
    {
        // The folder is created on the first call and the same path is returned afterwards, so a
        // test can fill services.db first and then start the scene on it.
        _dataFolder ??= Directory.CreateTempSubdirectory("claywheel-services-").FullName;
        return _dataFolder;
    }

    public override void Dispose()
    {
        // The base is torn down first, because a services.db that is still open could keep its
        // folder from being deleted.
        base.Dispose();
        if (_dataFolder is not null)
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }

    /// <summary>Presses <paramref name="control"/> where it is drawn, as a player would.</summary>
    private void ClickOn(Claywheel.Engine.UI.Selectable control)
    {
        // Fails with the control's name when it is hidden; otherwise the click would go to
        // whatever lies at that place.
        Assert.True(control.GameObject.ActiveInHierarchy, control.GameObject.Name + " is not shown");
        // The press goes through the screen, so a control that is covered does not receive it.
        // Calling Click on a button skips that test.
        Host.Click(control.GameObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.Center);
    }

    private Claywheel.Engine.UI.Button MenuButton(string name) => MenuObject(name).GetComponent<Claywheel.Engine.UI.Button>()!;

    /// <summary>Plays the current level and loses it the way a player does, star by star.</summary>
    private void LoseALevel()
    {
        PlayFromMenu();
        // The lives have to be filled by the level's start before any is taken, or the loop below
        // would count from the wrong number.
        Assert.True(Host.StepUntil(() => Gameplay.CurrentLives == Gameplay.InitialLives, 120));
        Host.Step(2);
        for (var i = 0; i < Gameplay.InitialLives; i++)
        {
            Gameplay.LoseALife();
        }

        Assert.True(Host.StepUntil(() => Current == nameof(GameStateGameOver), 300));
    }

    /// <summary>
    /// Leaves out events up to and including afterId, so a test can look only at what came after a
    /// given moment; 0 takes them all.
    /// </summary>
    private List<string> StoredNames(string channel, long afterId) =>
        Sdk.Store!.ReadEvents(channel).FindAll(e => e.Id > afterId).ConvertAll(e => e.Name);

    [Fact]
    public void The_menu_shows_the_consent_banner_the_privacy_button_and_the_tile_and_gameplay_hides_the_tile()
    {
        BuildAt(2);
        Assert.True(Sdk.IsConsentBannerShown);
        Assert.True(MenuObject("PrivacyButton").ActiveSelf);
        Assert.True(Sdk.IsCrossPromoShown);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - Menu - Showing GDPR Banner"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - Show Cross Promo - Success"));

        // Hiding may already have been logged before the level starts, so only a rise above this
        // count is checked, not an exact number.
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
        // The answer given on the SDK's banner is read through another class's key constant, so
        // the two classes have to agree on the key.
        Assert.Equal(LocalPublisherSdk.ConsentRefused, SettingsStore.Current.GetInt(TolvaneQuarnGDPR.PPKey_ConsentAds));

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

        // Saved without touching a switch: for a player who has never answered both start off, so
        // a refusal is stored.
        Sdk.Consent!.Save!.Click();
        Assert.True(Sdk.IsCrossPromoShown);
        Assert.Equal(LocalPublisherSdk.ConsentRefused, SettingsStore.Current.GetInt(TolvaneQuarnGDPR.PPKey_ConsentAnalytics));
    }

    [Fact]
    public void Cancel_on_the_privacy_settings_keeps_the_choice_made_before()
    {
        BuildAt(2, consentAnswered: true);
        // With consent already given the sign-in screen is up at launch, and it has to be closed
        // before the privacy button can be pressed.
        ClickOn(Services.SignInScreen!.NotNow!);
        ClickOn(MenuButton("PrivacyButton"));
        var consent = Sdk.Consent!;
        Assert.True(consent.Ads!.IsOn && consent.Analytics!.IsOn);
        // Both switches are turned off first, so that Cancel has a change to throw away.
        ClickOn(consent.Ads);
        ClickOn(consent.Analytics);
        Assert.False(consent.Ads.IsOn);

        ClickOn(consent.Cancel!);
        Assert.False(Sdk.IsConsentSettingsShown);
        Assert.True(Sdk.IsCrossPromoShown);
        Assert.Equal(LocalPublisherSdk.ConsentGranted, SettingsStore.Current.GetInt(LocalPublisherSdk.PPKey_ConsentAds));
        Assert.Equal(LocalPublisherSdk.ConsentGranted, SettingsStore.Current.GetInt(LocalPublisherSdk.PPKey_ConsentAnalytics));

        // Opened again, the switches show what is stored, not what was cancelled.
        ClickOn(MenuButton("PrivacyButton"));
        Assert.True(consent.Ads.IsOn && consent.Analytics.IsOn);
    }

    [Fact]
    public void Where_consent_does_not_apply_the_privacy_button_stays_hidden_and_no_banner_shows()
    {
        // BuildAt is not used here because it steps frames itself, and ConsentApplies has to be
        // changed between the build and the first frame.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false });
        Sdk.ConsentApplies = false;
        Host.Step(3);

        Assert.False(MenuObject("PrivacyButton").ActiveSelf);
        Assert.False(Sdk.IsConsentBannerShown);
    }

    [Fact]
    public void A_first_launch_asks_for_consent_before_it_asks_for_a_profile_name()
    {
        BuildAt(2);
        Assert.True(Sdk.IsConsentBannerShown);
        // A full second passes, which shows that the sign-in is held back by the banner and is not
        // merely a few frames late.
        Host.Step(60);
        Assert.False(Services.IsSignInShown);

        ClickOn(Sdk.Consent!.Decline!);
        // One frame is enough for the waiting sign-in to appear once the banner has been answered.
        Host.Step();
        Assert.True(Services.IsSignInShown);
        Assert.False(Sdk.IsConsentBannerShown);
    }

    [Fact]
    public void The_menus_best_scores_control_opens_the_leaderboard_with_the_players_stored_best()
    {
        SettingsStore.Current.SetInt(ScoreManager.PPKey_MaxScore, 130);
        BuildAt(2, consentAnswered: true);
        ClickOn(Services.SignInScreen!.SignIn!);
        // With a current score of 0, the 130 in the first row can only come from the stored best.
        Assert.Equal(0, ScoreManager.Instance!.CurrentScore);

        var board = MenuButton("LeaderboardButton");
        Assert.Equal("Best scores", board.Transform.Find("Label")!.GameObject.GetComponent<Claywheel.Engine.UI.Text>()!.Value);
        ClickOn(board);

        Assert.True(Services.IsLeaderboardShown);
        var rows = Services.LeaderboardScreen!.Rows;
        // The name in the row is the one the sign-in screen offers when the player types nothing.
        Assert.StartsWith("1.  Player   130   ", rows[0].Value);
        Assert.All(rows.Skip(1), row => Assert.Equal(string.Empty, row.Value));
        Assert.False(Services.LeaderboardScreen.Empty!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_lists_each_players_best_once_and_not_every_level_end_nor_the_menus_zero()
    {
        // Mira played on this computer before; Ana signed in after her and comes back.
        using (var earlier = LocalServiceStore.Open(DataFolder()))
        {
            earlier.SignInProfile("Mira");
            earlier.AddScore("Leaderboard", "Mira", 20);
            // Mira has two scores, so a list of scores instead of players would show her twice.
            earlier.AddScore("Leaderboard", "Mira", 70);
            earlier.SignInProfile("Ana");
        }

        BuildAt(2, cohort: string.Empty, consentAnswered: true, dataFolder: DataFolder());
        Assert.Equal("Ana", Services.Profile);
        // The best total stands in the middle, so keeping only the first or only the last score
        // would fail.
        foreach (var total in new[] { 40, 90, 60 })
        {
            PlayFromMenu();
            ScoreManager.Instance!.CurrentScore = total;
            Go<GameStateGameOver>();
            Go<GameStateMenu>();
        }

        // The menu's zero is in place when the board opens; it must neither replace Ana's 90 nor
        // add a row.
        ScoreManager.Instance!.CurrentScore = 0;
        ClickOn(MenuButton("LeaderboardButton"));

        var rows = Services.LeaderboardScreen!.Rows.ConvertAll(r => r.Value);
        Assert.StartsWith("1.  Ana   90   ", rows[0]);
        Assert.StartsWith("2.  Mira   70   ", rows[1]);
        Assert.All(rows.Skip(2), row => Assert.Equal(string.Empty, row));
    }

    [Fact]
    public void The_cross_promotion_tile_says_it_is_a_promotion_takes_a_press_all_over_and_opens_nothing_of_the_menu()
    {
        BuildAt(2, consentAnswered: true);
        ClickOn(Services.SignInScreen!.SignIn!);
        var tile = Sdk.CrossPromo!;
        var root = tile.Root!.Transform;
        Assert.Equal(GameScene.CrossPromoTag, root.Find("Tag")!.Find("Label")!.GameObject.GetComponent<Claywheel.Engine.UI.Text>()!.Value);

        // Nothing over it takes its presses: not the developer menu's hidden hold in the corner.
        var rect = root.GameObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect;
        // The points are fractions of the tile's size: four just inside the corners and one in the
        // middle.
        foreach (var corner in new[] { new System.Numerics.Vector2(0.05f, 0.05f), new(0.95f, 0.05f), new(0.05f, 0.95f), new(0.95f, 0.95f), new(0.5f, 0.5f) })
        {
            var hit = Claywheel.Engine.UI.EventSystem.Current!.Raycast(rect.PointAt(corner))!.GameObject.Transform;
            var onTile = false;
            // The press may land on a child such as a picture or label, so the search climbs
            // through the parents until it meets the tile's root or runs out.
            for (var t = hit; t is not null && !onTile; t = t.Parent)
            {
                onTile = t == root;
            }

            Assert.True(onTile, $"a press at {corner} of the tile lands on {hit.GameObject.Name}");
        }

        var title = tile.Title!.Value;
        Host.Click(rect.Center);
        // A press moves the tile on to another promotion, which shows in its title; the menu stays
        // and the click is stored once.
        Assert.NotEqual(title, tile.Title.Value);
        Assert.False(Services.IsLeaderboardShown);
        Assert.Equal(nameof(GameStateMenu), Current);
        Assert.Single(Sdk.Store!.ReadEvents(LocalPublisherSdk.AdsChannel), e => e.Name == "cross_promo_clicked");
    }

    /// <summary>
    /// Both answers play the same lost level. Consent keeps its events in the analytics and
    /// progression channels, refusal leaves both empty, and the consent and ads channels are
    /// written in either case.
    /// </summary>
    [Theory]
    [InlineData("AcceptButton", true)]
    [InlineData("DeclineButton", false)]
    public void The_banners_answer_decides_whether_a_levels_analytics_are_kept_in_services_db(string answer, bool kept)
    {
        BuildAt(2, dataFolder: DataFolder());
        ClickOn(Sdk.Consent!.Banner!.Transform.Find(answer)!.GameObject.GetComponent<Claywheel.Engine.UI.Button>()!);
        // The newest id after the answer marks the line: whatever was stored up to here, the
        // answer included, stays out of the lists below.
        var answered = Sdk.Store!.ReadEvents().Max(e => e.Id);

        LoseALevel();

        var sdk = StoredNames(LocalPublisherSdk.AnalyticsChannel, answered);
        var progression = StoredNames(LocalProgressionAnalytics.Channel, answered);
        if (kept)
        {
            // The SDK's channel holds its own start and finish events interleaved with the
            // progression events, in the order they happened; the progression channel holds only
            // its own two.
            Assert.Equal(["game_started", "Start", "game_finished", "Fail"], sdk);
            Assert.Equal(["Start", "Fail"], progression);
        }
        else
        {
            Assert.Empty(sdk);
            Assert.Empty(progression);
        }

        // The choice itself, and the ads served, are kept either way.
        Assert.Contains("consent_answered", StoredNames(LocalPublisherSdk.ConsentChannel, 0));
        Assert.Contains("banner_shown", StoredNames(LocalPublisherSdk.AdsChannel, 0));
    }

    /// <summary>
    /// The two consents are tested apart. Ads alone gives an ad chosen by the last game but keeps
    /// no analytics; analytics alone keeps the level's events but shows a general ad.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Mind the guide", true)]
    [InlineData(false, true, "Bonus levels", false)]
    public void The_privacy_settings_govern_what_is_kept_and_whether_the_next_ad_follows_the_last_game(bool ads, bool analytics, string ad, bool personalised)
    {
        // A player who has seen the tips that the first lost stars bring.
        SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep3, 1);
        SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep4, 1);
        BuildAt(2);
        ClickOn(MenuButton("PrivacyButton"));
        var consent = Sdk.Consent!;
        // The switches start off for a player who has not answered, so one press turns a switch on
        // and leaving it alone refuses.
        if (ads)
        {
            ClickOn(consent.Ads!);
        }

        if (analytics)
        {
            ClickOn(consent.Analytics!);
        }

        ClickOn(consent.Save!);
        Assert.Equal(ads, consent.Ads!.IsOn);
        // The sign-in waits for consent, so it needs a frame to appear after the settings have
        // been saved.
        Host.Step();
        ClickOn(Services.SignInScreen!.SignIn!);
        // Read after both consent and sign-in, so that only events of the lost level are counted
        // below.
        var saved = Sdk.Store!.ReadEvents().Max(e => e.Id);

        LoseALevel();
        Assert.Equal(analytics, StoredNames(LocalPublisherSdk.AnalyticsChannel, saved).Contains("game_finished"));
        Assert.Equal(analytics, StoredNames(LocalProgressionAnalytics.Channel, saved).Contains("Fail"));

        // Past the publisher's delay and the new player's pacing, the game-over screen's continue asks for one.
        var glue = TolvaneQuarnAdsManager.Instance!;
        // Lowers the level threshold to 0, so that time alone decides whether the ad may be shown.
        glue.FirstInterstitialLevelIndex = 0;
        // Two waiting times apply, so the longer one plus a second satisfies both.
        Host.AdvanceRealTime(Math.Max(Sdk.DelayInSecondsBeforeFirstInterstitialAd, glue.FirstInterstitialSeconds) + 1);
        Host.Step();
        var buttons = new List<Claywheel.Engine.UI.Button>();
        Scene.FindObject("GameOverScreen")!.GetComponentsInChildren(buttons);
        ClickOn(buttons.Find(b => b.GameObject.Name == "ContinueButton")!);
        Assert.True(Sdk.IsInterstitialOpen);

        var shown = Assert.Single(Sdk.Store.ReadEvents(LocalPublisherSdk.AdsChannel), e => e.Name == "interstitial_shown");
        // The event's data is JSON. Its ad name is compared with the row and then with the title
        // on screen, so the record and the display have to agree.
        using var data = System.Text.Json.JsonDocument.Parse(shown.Data);
        Assert.Equal(ad, data.RootElement.GetProperty("ad").GetString());
        Assert.Equal(personalised, data.RootElement.GetProperty("personalised").GetBoolean());
        Assert.Equal(ad, Sdk.Interstitial!.Title!.Value);
    }

    /// <summary>
    /// Three tries in a row: the sign-in at launch is declined, then the one raised by the button,
    /// which must leave the board closed, and only the third, accepted, opens it.
    /// </summary>
    [Fact]
    public void The_leaderboard_button_while_signed_out_signs_in_first_and_opens_the_board_only_on_success_after_submitting()
    {
        BuildAt(2, GameScene.LeaderboardsCohortName, consentAnswered: true);
        Assert.True(MenuObject("LeaderboardButton").ActiveSelf);
        Assert.True(Services.IsSignInShown);
        Services.SignInScreen!.NotNow!.Click();
        Assert.True(MenuObject("SignInButton").ActiveSelf);
        Assert.False(Services.IsSignedIn);

        // Set while signed out, so finding 77 on the board shows that the score was submitted
        // before the board was opened.
        ScoreManager.Instance!.CurrentScore = 77;
        MenuObject("LeaderboardButton").GetComponent<Claywheel.Engine.UI.Button>()!.Click();
        Assert.True(Services.IsSignInShown);
        Services.SignInScreen.NotNow.Click();
        Assert.False(Services.IsLeaderboardShown);

        MenuObject("LeaderboardButton").GetComponent<Claywheel.Engine.UI.Button>()!.Click();
        // The spaces around the name have to be trimmed, as the profile is expected to be exactly
        // Mira. The text is set without a change event, so the name has to be read from the field
        // when the button is pressed.
        Services.SignInScreen.Name!.SetTextWithoutNotify("  Mira  ");
        Services.SignInScreen.SignIn!.Click();

        Assert.Equal("Mira", Services.Profile);
        Assert.False(MenuObject("SignInButton").ActiveSelf);
        Assert.True(Services.IsLeaderboardShown);
        Assert.StartsWith("1.  Mira   77   ", Services.LeaderboardScreen!.Rows[0].Value);
        Assert.Equal(string.Empty, Services.LeaderboardScreen.Rows[1].Value);
    }

    [Fact]
    public void A_returning_profile_is_signed_in_without_a_screen()
    {
        BuildAt(2, GameScene.LeaderboardsCohortName, consentAnswered: true);
        Services.SignInScreen!.SignIn!.Click();
        Assert.Equal(LocalGameServices.DefaultProfileName, Services.Profile);
        var store = Services.Store!;

        // A second service on the same store stands for the next launch: it knows nothing but what
        // the store holds.
        var again = Scene.FindObject("Services")!.AddComponent<LocalGameServices>();
        again.Store = store;
        // With this off, an unknown player would get the sign-in screen and no result, so success
        // here has to come from the stored profile.
        again.CompleteAtOnce = false;
        var results = new List<bool>();
        again.SignIn(results.Add);
        Host.Step();

        // One callback with true, after a single frame and without a click.
        Assert.Equal([true], results);
        Assert.Equal(LocalGameServices.DefaultProfileName, again.Profile);
    }

    [Theory]
    [InlineData(0, 0)] // the tutorial submits nothing
    [InlineData(3, 1)]
    public void Losing_a_level_submits_the_score_once_outside_the_tutorial(int levelIndex, int submitted)
    {
        // Sign-in completes at once here, so a score can be submitted without a player at the
        // screen.
        BuildAt(levelIndex, GameScene.LeaderboardsCohortName, windowed: false);
        PlayFromMenu();
        ScoreManager.Instance!.CurrentScore = 40;
        Go<GameStateGameOver>();
        Host.Step();

        var scores = Services.Store!.BestScores(TolvaneLeaderboardsManager.Instance!.Leaderboard, 10);
        Assert.Equal(submitted, scores.Count);
        // Passes trivially on the tutorial row, whose list is empty; on the other row it checks
        // that the submitted value is the score at the time of losing.
        Assert.All(scores, s => Assert.Equal(40, s.Score));
    }
}

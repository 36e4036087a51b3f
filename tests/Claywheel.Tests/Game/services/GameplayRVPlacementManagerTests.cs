/*
 * Checks the rewarded skip-video offer: when its button appears, how it shakes, what a watched,
 * abandoned or unavailable video does to the obstacles, and how long a watch keeps them off. The
 * tests of the stored time add bare GameplayRVPlacementManager components and set Now by hand
 * where the hour matters, so SettingsStore is what links one component to the next. The others
 * build a scene with services, advance it with Host.Step and read the outcome through Placement,
 * Sdk and Spikes. Stored settings and the screen size are put in place before Build, and waits are
 * counted at 60 frames a second.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;
using Claywheel.Game.services;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.services;

public sealed class GameplayRVPlacementManagerTests : GameFlowTest
{
    /// <summary>
    /// Looked up on each use, so it follows whichever instance the latest Build made; it yields
    /// nothing usable before a scene with services exists.
    /// </summary>
    private GameplayRVPlacementManager Placement => GameplayRVPlacementManager.Instance!;

    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    private SpikeSphereController Spikes => Scene.FindObject("SpikeSpheres")!.GetComponent<SpikeSphereController>()!;

    /// <summary>A returning player on the first level past the tutorial that has spike spheres, carving begun.</summary>
    private void PlayObstacleLevel(bool windowed = false, bool tutorial = false)
    {
        Claywheel.Tests.Game.obstacles.ObstacleIntroCardsTests.StoreAllIntroduced();
        var level = 1;
        if (!tutorial)
        {
            // Written before Build so that the scene starts up with the tutorial already behind
            // the player; in the tutorial case the key is left alone.
            SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);

            // Spheres only, so the level found by the spheres' modes is theirs.
            Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = !windowed }, Claywheel.Game.scene.GameScene.SpikesOnlyCohortName);
            // The search starts at level 1 and has no upper limit, so it relies on this cohort
            // having spheres at some level. If levels 1 and 2 had a SphereCount of 0 and level 3
            // had 4, it would stop at 3.
            while (Spikes.GetModeForLevelIndex(level).SphereCount == 0)
            {
                level++;
            }

            // Must come after Build, which creates Gameplay, and before PlayFromMenu, which starts
            // the level at this index.
            Gameplay.SetCurrentLevelIndex(level);
        }
        else
        {
            // No cohort is named and no level is set here, so the first launch leads into the
            // tutorial.
            Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = !windowed });
        }

        Host.Step();
        PlayFromMenu();
        Host.Step(2);
    }

    /// <summary>
    /// Turns the delay in seconds into frames and adds 5 for rounding and start-up: a delay of 10
    /// seconds would give 605 frames. The delay is read from the component, so the wait follows a
    /// change of its setting.
    /// </summary>
    private void WaitForTheButton() => Host.Step((int)(Placement.TimeBeforeShowingSkip * 60) + 5);

    /// <summary>
    /// The watch is at 15:00 on 1 June and the period is 86400 seconds. 05:00 the next day is 50400
    /// seconds later, 15:00 is exactly 86400 and still counts as inside, and 15:01 is 86460 and
    /// falls outside.
    /// </summary>
    [Theory]
    [InlineData(2026, 6, 2, 5, 0, true)]   // restarted the next morning: still off
    [InlineData(2026, 6, 2, 15, 0, true)]  // exactly a day later: still off
    [InlineData(2026, 6, 2, 15, 1, false)] // a minute past the day: back
    public void A_watched_video_keeps_obstacles_off_for_the_period_across_a_restart(int y, int mo, int d, int h, int mi, bool stillOff)
    {
        var watched = NewObject("Before").AddComponent<GameplayRVPlacementManager>();
        watched.UseSkipPeriod = true;
        watched.SkipPeriod = 86400;
        // A fixed clock makes both the saved text and the later comparison exact.
        watched.Now = () => new DateTime(2026, 6, 1, 15, 0, 0);
        watched.Setup();
        // With nothing stored yet, a switched-on period alone must not turn the obstacles off.
        Assert.False(watched.AreObstaclesDisabledByLastWatch);
        watched.SaveLastWatchedSkipTime();
        Assert.Equal("2026_06_01_15_00_00", SettingsStore.Current.GetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));

        // The second component stands for the game after a restart: it shares no fields with the
        // first, so what it knows of the watch comes from the stored key through Setup.
        var restarted = NewObject("After").AddComponent<GameplayRVPlacementManager>();
        restarted.UseSkipPeriod = true;
        restarted.SkipPeriod = 86400;
        restarted.Now = () => new DateTime(y, mo, d, h, mi, 0);
        restarted.Setup();

        Assert.Equal(stillOff, restarted.AreObstaclesDisabledByLastWatch);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("yesterday at three")]
    public void An_absent_or_unreadable_stored_time_counts_as_never_watched(string? stored)
    {
        // The null row leaves the key absent instead of storing an empty text, which keeps the two
        // cases apart.
        if (stored is not null)
        {
            SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, stored);
        }

        var placement = NewObject("Placement").AddComponent<GameplayRVPlacementManager>();
        placement.UseSkipPeriod = true;
        placement.SkipPeriod = 86400;
        placement.Setup();

        // Both cases fall back to the 1970 date, which lies far more than 86400 seconds back, so
        // the period reads as over without a special case.
        Assert.Equal(GameplayRVPlacementManager.DateTime1970, placement.LastWatchDateTime);
        // The text property keeps what was stored even when it can't be parsed; the 1970 text
        // appears when the key is absent.
        Assert.Equal(stored ?? "1970_01_01_00_00_00", placement.LastWatchedDateTimeString);
        Assert.False(placement.AreObstaclesDisabledByLastWatch);
    }

    [Fact]
    public void Without_the_period_the_stored_time_is_never_read_but_still_written()
    {
        var now = new DateTime(2026, 6, 1, 15, 0, 0);
        // Formatted with the invariant culture, so the machine's regional settings can't alter the
        // stored text.
        SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, now.ToString(GameplayRVPlacementManager.DateTimeFormat, System.Globalization.CultureInfo.InvariantCulture));
        var placement = NewObject("Placement").AddComponent<GameplayRVPlacementManager>();
        // UseSkipPeriod is left at its default. The stored watch is zero seconds old and would be
        // well inside the period, so the False below shows that the length alone does not switch
        // the rule on.
        placement.SkipPeriod = 86400;
        placement.Now = () => now;
        placement.Setup();
        Assert.False(placement.AreObstaclesDisabledByLastWatch);

        // A different time from the one stored above, so the next check can tell a fresh write
        // from the old value.
        placement.Now = () => new DateTime(2030, 1, 2, 3, 4, 5);
        placement.SaveLastWatchedSkipTime();
        Assert.Equal("2030_01_02_03_04_05", SettingsStore.Current.GetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
        // Resetting removes the key itself rather than writing the 1970 text, so the next Setup
        // meets the absent case.
        placement.ResetTimeLastWatched();
        Assert.False(SettingsStore.Current.HasKey(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
    }

    [Fact]
    public void On_a_level_with_obstacles_the_button_shows_after_its_delay_and_a_watched_video_clears_them()
    {
        PlayObstacleLevel();
        // One second into the level is still within the delay, so the button must be hidden.
        Host.Step(60);
        Assert.False(Placement.IsShown);
        WaitForTheButton();
        Assert.True(Placement.IsShown);
        Assert.True(Spikes.HasObstacles());

        Placement.SkipButton!.Click();
        // From the click until the video's outcome arrives, the whole screen is ignored for
        // carving. The flag has to be seen set here and cleared two frames later, or touches would
        // stay blocked after the video.
        Assert.True(Gameplay.UseEntireScreehAsIgnoreArea);
        Host.Step(2);

        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.False(Spikes.HasObstacles());
        Assert.False(Placement.IsShown);
        // These progress messages are logged at Error level, so they are counted there; one of
        // each shows that a single click led to a single video and a single outcome.
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Skip Button Clicked - Showing Reward Video"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Tov - skip button - video watched until end = True"));
        Assert.True(SettingsStore.Current.HasKey(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
    }

    [Fact]
    public void A_skip_video_closed_early_leaves_the_obstacles_and_the_shaking_button_and_frees_the_touch()
    {
        // Windowed turns CompleteAtOnce off, so the video stays open until the test closes it.
        PlayObstacleLevel(windowed: true);
        WaitForTheButton();
        Placement.SkipButton!.Click();
        // One second of playing is short of the full video, so closing it now reports False.
        Host.Step(60);
        Sdk.Video!.Close!.Click();
        Host.Step();

        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.True(Spikes.HasObstacles());
        Assert.True(Placement.IsShown);
        // The offer stays usable after a failed watch: the button is still up and its
        // wait-and-shake loop has not been stopped.
        Assert.True(Placement.IsSequenceRunning(GameplayRVPlacementManager.WaitAndShakeSequence));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Tov - skip button - video watched until end = False"));
    }

    [Fact]
    public void The_shown_button_stands_still_shakes_and_stands_upright_again_in_turn_and_showing_it_allocates_nothing()
    {
        PlayObstacleLevel();
        // Stops 30 frames short of the delay, so that the frame on which the button appears falls
        // inside the measured stretch below.
        Host.Step((int)(Placement.TimeBeforeShowingSkip * 60) - 30);
        // The list gets its full capacity and the delegate and array are made before the counter
        // is read; created later, they would count as allocations of the button.
        var upright = new List<bool>(5);
        Func<bool> shown = () => Placement.IsShown;
        // Counted from the frame it shows, the checks fall at frames 110, 150, 250, 350 and 380.
        // With 120 frames still and 120 shaking in turn, 110, 250 and 350 are in still phases,
        // while 150 and 380 are in shakes.
        int[] checks = [110, 40, 100, 100, 30];

        // From the frame it shows: still for 2 s, a shake of 2 s, still again, the next shake.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Host.StepUntil(shown, 60));
        foreach (var frames in checks)
        {
            Host.Step(frames);
            upright.Add(Placement.ButtonTransform!.Transform.LocalRotation == Quaternion.Identity);
        }

        // Read before the assertions below, because comparing collections allocates on this same
        // thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal([true, false, true, true, false], upright);
        Assert.True(Placement.IsSequenceRunning(GameplayRVPlacementManager.WaitAndShakeSequence));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Winning_while_the_button_shakes_hides_it_and_puts_its_rotation_back()
    {
        PlayObstacleLevel();
        WaitForTheButton();
        // Lands a fifth of the way into the first shake. With 2 seconds of waiting and 2 of
        // shaking that is (2 + 0.4) * 60, about 144 frames more.
        Host.Step((int)((Placement.WaitTimeBeforeShake + (Placement.ShakeTime * 0.2f)) * 60));
        // Makes sure the button is tilted at this moment; otherwise the upright check after the
        // win would prove nothing.
        Assert.NotEqual(Quaternion.Identity, Placement.ButtonTransform!.Transform.LocalRotation);

        Go<GameStateLevelWon>();

        Assert.False(Placement.IsShown);
        Assert.Equal(Quaternion.Identity, Placement.ButtonTransform.Transform.LocalRotation);
        Assert.False(Placement.IsSequenceRunning(GameplayRVPlacementManager.WaitAndShakeSequence));
    }

    [Fact]
    public void The_tutorial_never_shows_the_button()
    {
        PlayObstacleLevel(tutorial: true);
        Assert.True(Gameplay.IsPlayingTutorial);
        WaitForTheButton();
        Assert.False(Placement.IsShown);
    }

    [Fact]
    public void Without_the_override_the_button_waits_for_a_video_and_shows_on_the_frame_one_is_ready()
    {
        PlayObstacleLevel();
        Placement.OverrideShowButtonEventIfNoVideo = false;
        // The first level began with ads available, so the level is won and started again from the
        // menu to run the button's delay under the changed settings.
        Sdk.AdsAvailable = false;
        Go<GameStateLevelWon>();
        Go<GameStateMenu>();
        PlayFromMenu();
        Host.Step(2);
        WaitForTheButton();
        // Half a second past the delay, so it is the missing video that holds the button back and
        // not the time.
        Host.Step(30);
        Assert.False(Placement.IsShown);

        Sdk.AdsAvailable = true;
        // A single frame is enough because the delay has already run out; it does not start again
        // when a video becomes available.
        Host.Step();
        Assert.True(Placement.IsShown);
    }

    [Fact]
    public void With_the_period_running_the_testing_manager_sets_up_no_obstacles()
    {
        // Watched an hour before the level starts.
        var now = new DateTime(2026, 6, 1, 15, 0, 0);
        // Stored as 14:00 against a clock of 15:00, so 3600 seconds have passed. The test holds as
        // long as the scene's own period is longer than that.
        SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, now.AddHours(-1).ToString(GameplayRVPlacementManager.DateTimeFormat, System.Globalization.CultureInfo.InvariantCulture));
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, cohortName: Claywheel.Game.scene.GameScene.NoRingsTodayCohortName);
        // The instance exists only after Build, and its clock must be fixed before the level is
        // started, or the real date would decide.
        Placement.Now = () => now;
        var level = 1;
        // Picks a level that would have spheres, so their absence below is due to the stored watch
        // and not to the level.
        while (Spikes.GetModeForLevelIndex(level).SphereCount == 0)
        {
            level++;
        }

        Gameplay.SetCurrentLevelIndex(level);
        Host.Step();
        PlayFromMenu();
        Host.Step(2);

        Assert.True(Placement.AreObstaclesDisabledByLastWatch);
        Assert.False(Spikes.HasObstacles());
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "ABTestingManager - skip setup for level " + level + " - Obstacles disabled by last watch"));
    }

    /// <summary>The default cohort (both shops, so the tool picker) on its first level past the tutorial with obstacles, carving begun.</summary>
    private void PlayDefaultObstacleLevel(bool adsAvailable = true)
    {
        Claywheel.Tests.Game.obstacles.ObstacleIntroCardsTests.StoreAllIntroduced();
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        // The level is stored before Build here, so the scene opens at index 1 instead of being
        // moved there afterwards.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 1);
        Build(withServices: true, new LocalServicesOptions { AdsAvailable = adsAvailable });
        Host.Step();
        PlayFromMenu();
        Host.Step(2);
        // A behaviour that is still null compares as not true and counts as having no obstacles,
        // so the loop goes on to the next level.
        while (ABTestingManager.Instance!.LastUsedBehaviour?.HasObstacles() != true)
        {
            // Gives the search an end: a cohort without obstacles fails with this message instead
            // of looping for ever.
            Assert.True(Gameplay.CurrentLevelIndex < 20, "no level with obstacles in the default cohort");
            Go<GameStateLevelWon>();
            Go<GameStateMenu>();
            // The index is moved while in the menu, so the next PlayFromMenu sets up the new
            // level.
            Gameplay.SetCurrentLevelIndex(Gameplay.CurrentLevelIndex + 1);
            PlayFromMenu();
            Host.Step(2);
        }
    }

    /// <summary>
    /// Grows the rectangle by the given amount on all four sides, keeping its centre: 10 by 10 at
    /// (0, 0) grown by 4 becomes 18 by 18 at (-4, -4).
    /// </summary>
    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_skip_button_stands_clear_of_the_tool_picker_and_a_press_on_the_picker_opens_the_picker(int width, int height)
    {
        // Set before the scene is built, so the layout is worked out for this size; one row is
        // upright and one is wide.
        Claywheel.Engine.Input.Input.ScreenWidth = width;
        Claywheel.Engine.Input.Input.ScreenHeight = height;
        PlayDefaultObstacleLevel();
        WaitForTheButton();
        Assert.True(Placement.IsShown);

        var picker = Scene.Find<Claywheel.Game.shop.ToolGameplayManager>()!;
        var pickerButton = picker.CurrentToolGameplayUI!.GameObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(picker.ToolGameplayCanvas!.Enabled);

        // The button's reach while it shakes: its rectangle turned by the full shake angle.
        var skip = Placement.ButtonTransform!.ScreenRect;
        var angle = Placement.ShakeAngleRotation * MathF.PI / 180f;
        // The bounding box of a turned rectangle is w cos a + h sin a wide and w sin a + h cos a
        // high. At 30 degrees, 100 by 40 becomes about 106.6 by 84.6. The next line moves the box
        // onto the button's centre, about which it is taken to turn.
        var reach = new Rect(0, 0, (skip.Width * MathF.Cos(angle)) + (skip.Height * MathF.Sin(angle)), (skip.Width * MathF.Sin(angle)) + (skip.Height * MathF.Cos(angle)));
        reach = new Rect(skip.Center.X - (reach.Width / 2), skip.Center.Y - (reach.Height / 2), reach.Width, reach.Height);
        Assert.False(reach.Overlaps(Inflate(pickerButton, 4)), $"skip {reach} reaches the picker {pickerButton}");
        Assert.True(reach.XMin >= 0 && reach.XMax <= width && reach.YMin >= 0, $"skip {reach} leaves the {width}x{height} screen");

        // The top of the picker's button, where the skip button used to stand, and its foot by the ad banner.
        var rewardedBefore = Sdk.Store!.ReadEvents(LocalPublisherSdk.AdsChannel).FindAll(e => e.Name == "rewarded_shown").Count;
        Host.Click(new Vector2(pickerButton.Center.X, pickerButton.YMin + 6));
        Assert.True(picker.IsShown);
        // The picker must be closed again, or the check after the second press would pass on the
        // state left by the first.
        picker.CancelAndHide();
        Host.Click(new Vector2(pickerButton.Center.X, pickerButton.YMax - 6));
        Assert.True(picker.IsShown);
        var panel = picker.ToolDisplayRootObject!.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect;
        Assert.False(reach.Overlaps(panel), $"skip {reach} reaches the open picker {panel}");
        // Two frames give a wrongly started video time to reach the event store before the count
        // is compared.
        Host.Step(2);
        Assert.Equal(rewardedBefore, Sdk.Store.ReadEvents(LocalPublisherSdk.AdsChannel).FindAll(e => e.Name == "rewarded_shown").Count);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error, "Skip Button Clicked - Showing Reward Video"));

        // And the skip button itself takes its own press.
        picker.CancelAndHide();
        Host.Click(skip.Center);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Skip Button Clicked - Showing Reward Video"));
    }

    [Fact]
    public void Without_ads_the_skip_button_is_never_offered()
    {
        PlayDefaultObstacleLevel(adsAvailable: false);
        WaitForTheButton();
        // Ten seconds beyond the delay, so a button that is merely late would be caught too.
        Host.Step(600);
        Assert.False(Placement.IsShown);
        Assert.False(Placement.SkipCanvas!.Enabled);
        // Shows that the level does have obstacles, so the missing offer comes from the missing
        // ads.
        Assert.True(ABTestingManager.Instance!.LastUsedBehaviour!.HasObstacles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_hides_the_offer_and_the_resume_brings_it_back_as_it_stood(bool shownBeforePause)
    {
        PlayObstacleLevel();
        // The first row runs past the whole delay and the second stops one second in, giving a
        // pause with the button up and one while it is still due.
        Host.Step(shownBeforePause ? (int)(Placement.TimeBeforeShowingSkip * 60) + 5 : 60);
        Assert.Equal(shownBeforePause, Placement.IsShown);

        Go<GameStatePaused>();
        Assert.False(Placement.IsShown);
        // A full delay spent in the pause must not bring the button up.
        Host.Step((int)(Placement.TimeBeforeShowingSkip * 60) + 5);
        Assert.False(Placement.IsShown);

        Go<GameStateGameplay>();
        // Checked straight after the resume: a button that was up returns at once, while one that
        // was still due stays hidden until its wait is done.
        Assert.Equal(shownBeforePause, Placement.IsShown);
        WaitForTheButton();
        Assert.True(Placement.IsShown);

        // Once the video has paid out, a pause does not bring the button back.
        Placement.SkipButton!.Click();
        Host.Step(2);
        Assert.False(Placement.IsShown);
        Go<GameStatePaused>();
        Go<GameStateGameplay>();
        // Waits a full delay after the resume, so a countdown started again by mistake would show
        // here.
        WaitForTheButton();
        Assert.False(Placement.IsShown);
    }
}

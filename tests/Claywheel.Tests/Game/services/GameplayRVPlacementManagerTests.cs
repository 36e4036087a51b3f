using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;
using Claywheel.Game.services;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.services;

public sealed class GameplayRVPlacementManagerTests : GameFlowTest
{
    private GameplayRVPlacementManager Placement => GameplayRVPlacementManager.Instance!;

    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    private SpikeSphereController Spikes => Scene.FindObject("SpikeSpheres")!.GetComponent<SpikeSphereController>()!;

    /// <summary>A returning player on the first level past the tutorial that has spike spheres, carving begun.</summary>
    private void PlayObstacleLevel(bool windowed = false, bool tutorial = false)
    {
        var level = 1;
        if (!tutorial)
        {
            SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);

            // Spheres only, so the level found by the spheres' modes is theirs.
            Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = !windowed }, Claywheel.Game.scene.GameScene.SpikesOnlyCohortName);
            while (Spikes.GetModeForLevelIndex(level).SphereCount == 0)
            {
                level++;
            }

            Gameplay.SetCurrentLevelIndex(level);
        }
        else
        {
            Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = !windowed });
        }

        Host.Step();
        PlayFromMenu();
        Host.Step(2);
    }

    private void WaitForTheButton() => Host.Step((int)(Placement.TimeBeforeShowingSkip * 60) + 5);

    [Theory]
    [InlineData(2026, 6, 2, 5, 0, true)]   // restarted the next morning: still off
    [InlineData(2026, 6, 2, 15, 0, true)]  // exactly a day later: still off
    [InlineData(2026, 6, 2, 15, 1, false)] // a minute past the day: back
    public void A_watched_video_keeps_obstacles_off_for_the_period_across_a_restart(int y, int mo, int d, int h, int mi, bool stillOff)
    {
        var watched = NewObject("Before").AddComponent<GameplayRVPlacementManager>();
        watched.UseSkipPeriod = true;
        watched.SkipPeriod = 86400;
        watched.Now = () => new DateTime(2026, 6, 1, 15, 0, 0);
        watched.Setup();
        Assert.False(watched.AreObstaclesDisabledByLastWatch);
        watched.SaveLastWatchedSkipTime();
        Assert.Equal("2026_06_01_15_00_00", SettingsStore.Current.GetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));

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
        if (stored is not null)
        {
            SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, stored);
        }

        var placement = NewObject("Placement").AddComponent<GameplayRVPlacementManager>();
        placement.UseSkipPeriod = true;
        placement.SkipPeriod = 86400;
        placement.Setup();

        Assert.Equal(GameplayRVPlacementManager.DateTime1970, placement.LastWatchDateTime);
        Assert.Equal(stored ?? "1970_01_01_00_00_00", placement.LastWatchedDateTimeString);
        Assert.False(placement.AreObstaclesDisabledByLastWatch);
    }

    [Fact]
    public void Without_the_period_the_stored_time_is_never_read_but_still_written()
    {
        var now = new DateTime(2026, 6, 1, 15, 0, 0);
        SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, now.ToString(GameplayRVPlacementManager.DateTimeFormat, System.Globalization.CultureInfo.InvariantCulture));
        var placement = NewObject("Placement").AddComponent<GameplayRVPlacementManager>();
        placement.SkipPeriod = 86400;
        placement.Now = () => now;
        placement.Setup();
        Assert.False(placement.AreObstaclesDisabledByLastWatch);

        placement.Now = () => new DateTime(2030, 1, 2, 3, 4, 5);
        placement.SaveLastWatchedSkipTime();
        Assert.Equal("2030_01_02_03_04_05", SettingsStore.Current.GetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
        placement.ResetTimeLastWatched();
        Assert.False(SettingsStore.Current.HasKey(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
    }

    [Fact]
    public void On_a_level_with_obstacles_the_button_shows_after_its_delay_and_a_watched_video_clears_them()
    {
        PlayObstacleLevel();
        Host.Step(60);
        Assert.False(Placement.IsShown);
        WaitForTheButton();
        Assert.True(Placement.IsShown);
        Assert.True(Spikes.HasObstacles());

        Placement.SkipButton!.Click();
        Assert.True(Gameplay.UseEntireScreehAsIgnoreArea);
        Host.Step(2);

        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.False(Spikes.HasObstacles());
        Assert.False(Placement.IsShown);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Skip Button Clicked - Showing Reward Video"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Tov - skip button - video watched until end = True"));
        Assert.True(SettingsStore.Current.HasKey(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime));
    }

    [Fact]
    public void A_skip_video_closed_early_leaves_the_obstacles_and_the_shaking_button_and_frees_the_touch()
    {
        PlayObstacleLevel(windowed: true);
        WaitForTheButton();
        Placement.SkipButton!.Click();
        Host.Step(60);
        Sdk.Video!.Close!.Click();
        Host.Step();

        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.True(Spikes.HasObstacles());
        Assert.True(Placement.IsShown);
        Assert.True(Placement.IsSequenceRunning(GameplayRVPlacementManager.WaitAndShakeSequence));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Tov - skip button - video watched until end = False"));
    }

    [Fact]
    public void The_shown_button_stands_still_shakes_and_stands_upright_again_in_turn_and_showing_it_allocates_nothing()
    {
        PlayObstacleLevel();
        Host.Step((int)(Placement.TimeBeforeShowingSkip * 60) - 30);
        var upright = new List<bool>(5);
        Func<bool> shown = () => Placement.IsShown;
        int[] checks = [110, 40, 100, 100, 30];

        // From the frame it shows: still for 2 s, a shake of 2 s, still again, the next shake.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Host.StepUntil(shown, 60));
        foreach (var frames in checks)
        {
            Host.Step(frames);
            upright.Add(Placement.ButtonTransform!.Transform.LocalRotation == Quaternion.Identity);
        }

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
        Host.Step((int)((Placement.WaitTimeBeforeShake + (Placement.ShakeTime * 0.2f)) * 60));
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
        Sdk.AdsAvailable = false;
        Go<GameStateLevelWon>();
        Go<GameStateMenu>();
        PlayFromMenu();
        Host.Step(2);
        WaitForTheButton();
        Host.Step(30);
        Assert.False(Placement.IsShown);

        Sdk.AdsAvailable = true;
        Host.Step();
        Assert.True(Placement.IsShown);
    }

    [Fact]
    public void With_the_period_running_the_testing_manager_sets_up_no_obstacles()
    {
        // Watched an hour before the level starts.
        var now = new DateTime(2026, 6, 1, 15, 0, 0);
        SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, now.AddHours(-1).ToString(GameplayRVPlacementManager.DateTimeFormat, System.Globalization.CultureInfo.InvariantCulture));
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, cohortName: Claywheel.Game.scene.GameScene.NoRingsTodayCohortName);
        Placement.Now = () => now;
        var level = 1;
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
}

/*
 * Tests a gameplay manager without the state machine around it: how it chooses and stores the
 * level index, counts lives, starts the progress check, scales heights and tears a level down.
 * Create attaches recorders before the manager wakes, so _events holds its announcements as text
 * in the order they came. Stored settings must be written before Create, since the manager reads
 * them on waking. Tests that compare only later events clear the list after creation.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.flow;

public sealed class GameplayManagerTests : SceneTest
{
    /// <summary>
    /// Filled by the listeners that Create attaches; a manager made without Create leaves no trace
    /// here.
    /// </summary>
    private readonly List<string> _events = [];

    private static SettingsStore Store => SettingsStore.Current;

    /// <summary>
    /// Has no end of its own, so whether it still runs shows whether the manager stopped it.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }

    /// <summary>A manager whose events are recorded from before it wakes, with <paramref name="configure"/> applied as scene data.</summary>
    private GameplayManager Create(Action<GameplayManager>? configure = null)
    {
        // Kept inactive so that the component does not wake yet. The scene data and the listeners
        // below have to be in place first, or the index announced on waking would be missed.
        var go = NewObject("GameplayManager", active: false);
        var manager = go.AddComponent<GameplayManager>();
        manager.RootObjectToActivate = NewObject("GameplayRoot", active: false);
        configure?.Invoke(manager);
        manager.OnCurrentLevelIndexChanged.AddListener(i => _events.Add($"index({i})"));
        manager.OnProgressSetup.AddListener((p, m) => _events.Add($"progress({p},{m})"));
        manager.OnSetupGameplayDone.AddListener((w, k) => _events.Add($"done({w},{k})"));
        manager.OnGameStart.AddListener(i => _events.Add($"start({i})"));
        manager.OnLivesChanged.AddListener((o, n) => _events.Add($"lives({o},{n})"));
        // Wakes the manager, which reads the store and makes its first announcement.
        go.SetActive(true);
        return manager;
    }

    private static void StoreLevel(int index, bool tutorialDone = true)
    {
        Store.SetInt(GameplayManager.PPKey_CurrentLevel, index);
        // When false, the key is left absent instead of being stored as 0, which is the state of a
        // store that has never seen the tutorial finished.
        if (tutorialDone)
        {
            Store.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        }
    }

    [Fact]
    public void First_launch_starts_at_index_0_without_the_tutorial_and_announces_the_index_at_creation_and_setup()
    {
        var manager = Create();
        Assert.Equal(0, manager.CurrentLevelIndex);
        Assert.False(manager.DidPlayTutorial);
        Assert.Equal(["index(0)"], _events);
        // Reading the missing flag must not write it. Only a tutorial that was passed may leave
        // the key behind.
        Assert.False(Store.HasKey(GameplayManager.PPKey_DidPlayTutorial));

        manager.SetupGameplay(false, false);

        // The index appears twice because creation announces it and the setup announces its choice
        // again, even when the number is the same.
        Assert.Equal(["index(0)", "index(0)", "progress(0,1)", "done(False,False)"], _events);
        Assert.True(manager.IsPlayingTutorial);
        Assert.True(manager.RootObjectToActivate!.ActiveSelf);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Store.GetInt(GameplayManager.PPKey_CurrentLevel, -1));
    }

    [Fact]
    public void A_stored_index_above_0_marks_the_tutorial_as_played()
    {
        // Nobody gets past index 0 without the tutorial, so a higher index stands in for the
        // missing flag, which is then stored too.
        StoreLevel(7, tutorialDone: false);
        var manager = Create();

        Assert.Equal(7, manager.CurrentLevelIndex);
        Assert.True(manager.DidPlayTutorial);
        Assert.Equal(1, Store.GetInt(GameplayManager.PPKey_DidPlayTutorial));
    }

    [Fact]
    public void A_negative_stored_index_is_reported_and_replaced_by_0()
    {
        StoreLevel(-3);
        var manager = Create();

        Assert.Equal(0, manager.CurrentLevelIndex);
        // The replacement is written back as well, so the store no longer holds the negative
        // number.
        Assert.Equal(0, Store.GetInt(GameplayManager.PPKey_CurrentLevel, -1));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning));
    }

    /// <summary>The index a setup chooses, by what is stored, the developer override and whether the level was won.</summary>
    [Theory]
    [InlineData(-1, false, -1, true, 0, true)]
    [InlineData(-1, false, 5, true, 0, true)]
    [InlineData(0, true, -1, false, 0, false)]
    [InlineData(0, true, -1, true, 1, false)]
    [InlineData(3, true, -1, true, 4, false)]
    [InlineData(3, true, -1, false, 3, false)]
    [InlineData(3, true, 9, false, 9, false)]
    [InlineData(3, true, 9, true, 9, false)]
    [InlineData(41, true, -1, true, 42, false)]
    public void Setup_chooses_and_stores_the_level_index(int stored, bool tutorialDone, int overrideIndex, bool isNext, int expected, bool tutorial)
    {
        // A negative row value means an empty store, the first launch.
        if (stored >= 0)
        {
            StoreLevel(stored, tutorialDone);
        }

        var manager = Create(m => m.OverrideNextLevelIndex = overrideIndex);
        _events.Clear();

        // A won level adds one, 3 to 4, and a lost one stays at 3. An override of 9 replaces
        // either result and is then used up, going back to -1. The tutorial comes before all of
        // this: the index stays 0 and an override of 5 is neither applied nor used up.
        manager.SetupGameplay(isNext, isNext);

        Assert.Equal(expected, manager.CurrentLevelIndex);
        Assert.Equal(tutorial, manager.IsPlayingTutorial);
        Assert.Equal(expected, Store.GetInt(GameplayManager.PPKey_CurrentLevel, -1));
        Assert.Equal(tutorial ? overrideIndex : -1, manager.OverrideNextLevelIndex);
        Assert.Equal(isNext, manager.DidWin);
        Assert.Equal([$"index({expected})", "progress(0,1)", $"done({isNext},{isNext})"], _events);
    }

    [Fact]
    public void After_the_tutorial_is_won_level_0_is_played_again_as_a_normal_level_then_the_index_grows()
    {
        var manager = Create();
        manager.SetupGameplay(false, false);
        Assert.True(manager.IsPlayingTutorial);

        // Winning the tutorial is the progress check's business; here only its outcome is set.
        manager.DidPlayTutorial = true;
        manager.SetupGameplay(true, true);
        // The tutorial was played on index 0, so the first next-level request only turns that
        // index into a normal level. The request after it adds one.
        Assert.Equal(0, manager.CurrentLevelIndex);
        Assert.False(manager.IsPlayingTutorial);

        manager.SetupGameplay(true, true);
        Assert.Equal(1, manager.CurrentLevelIndex);
    }

    [Fact]
    public void The_index_survives_a_restart()
    {
        StoreLevel(3);
        // The setup moves from 3 to 4 and stores the result.
        Create().SetupGameplay(true, true);
        // Unloaded before the second manager exists, so the settings store is all that links the
        // two.
        Scene.Unload();

        var again = new Scene("Restarted");
        var manager = new GameObject("GameplayManager", null, again).AddComponent<GameplayManager>();
        Assert.Equal(4, manager.CurrentLevelIndex);
        Assert.True(manager.DidPlayTutorial);
        // This scene is the test's own, separate from the fixture's Scene, so the test unloads it.
        again.Unload();
    }

    [Theory]
    [InlineData(3, false, 1)]
    [InlineData(4, true, 5)]
    [InlineData(9, true, 5)]
    [InlineData(10, false, 1)]
    public void Every_fifth_level_is_a_bonus_level(int index, bool bonus, int factor)
    {
        StoreLevel(index);
        var manager = Create();

        // Indexes count from 0, so index 4 is the fifth level and 9 the tenth. The instance method
        // and the static one must agree, and a bonus level multiplies the score by 5.
        Assert.Equal(bonus, manager.IsBonusLevel());
        Assert.Equal(bonus, GameplayManager.IsIndexBonusLevel(index));
        Assert.Equal(factor, manager.CurrentScoreFactor());
    }

    /// <summary>
    /// Lives lost one by one from 1: which levels can be lost, and what the bonus override prevents.
    /// A loss shows as the progress check being stopped.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false, "lives(1,0)", false)]
    [InlineData(2, 0, false, "lives(1,0),lives(0,-1)", true)]
    [InlineData(2, 1, false, "lives(1,0),lives(0,-1)", true)]
    [InlineData(2, 2, false, "lives(1,0)", false)]
    [InlineData(-1, 5, true, "", true)]
    public void Losing_the_last_life_loses_only_levels_that_can_be_lost(int maxPrevent, int level, bool preventLose, string expected, bool checkRuns)
    {
        StoreLevel(level);
        // The limit itself is not protected: with a limit of 2, levels 0 and 1 carry on while the
        // lives fall to -1, but level 2 is lost at 0. The prevention flag goes further, as losing
        // a life then announces nothing at all.
        var manager = Create(m =>
        {
            m.MaxLevelIndexToPreventGameOver = maxPrevent;
            m.OverridePreventLose = preventLose;
        });
        manager.SetNewLives(1);
        manager.StartSequence(GameplayManager.GameplayCheckProgressSequence, Forever());
        // Setting the life to 1 was announced too, and only the losses are compared.
        _events.Clear();

        manager.LoseALife();
        // A level lost by the first call gets no second one, so its expected text ends at
        // lives(1,0).
        if (manager.IsSequenceRunning(GameplayManager.GameplayCheckProgressSequence))
        {
            manager.LoseALife();
        }

        Assert.Equal(expected, string.Join(",", _events));
        Assert.Equal(checkRuns, manager.IsSequenceRunning(GameplayManager.GameplayCheckProgressSequence));
    }

    [Fact]
    public void With_lose_prevented_setting_0_lives_is_announced_but_loses_nothing_and_creation_reports_the_override()
    {
        var manager = Create(m => m.OverridePreventLose = true);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Override prevent lose is set to true, are you sure you want this?"));
        manager.StartSequence(GameplayManager.GameplayCheckProgressSequence, Forever());
        _events.Clear();

        // Unlike losing a life, setting the number is announced even with the prevention on and
        // even when it stays 0. The check must survive it.
        manager.SetNewLives(0);

        Assert.Equal(["lives(0,0)"], _events);
        Assert.True(manager.IsSequenceRunning(GameplayManager.GameplayCheckProgressSequence));
    }

    [Fact]
    public void Game_start_announces_the_level_and_replaces_a_running_progress_check()
    {
        StoreLevel(6);
        var manager = Create();
        // The handle is kept because the sequence name cannot tell the old check from the new one.
        var old = manager.StartSequence(GameplayManager.GameplayCheckProgressSequence, Forever())!;
        _events.Clear();

        manager.GameStart();

        // The new check's first step refills the lives at once.
        Assert.Equal(["start(6)", "lives(0,3)"], _events);
        Assert.False(old.IsRunning);
        Assert.True(manager.IsSequenceRunning(GameplayManager.GameplayCheckProgressSequence));
    }

    [Fact]
    public void The_height_scale_repeats_for_a_seed_scales_only_heights_and_leaves_the_shared_generator_alone()
    {
        var clay = NewObject("Clay");
        // Three different factors, so that a change to the width or depth would be noticed as well
        // as one to the height.
        clay.Transform.LocalScale = new Vector3(2, 4, 3);
        var manager = Create(m =>
        {
            m.RandomSeedForScales = 77;
            m.TransformsToScaleList.Add(clay.Transform);
        });

        GameRandom.InitState(5);
        // The scale is drawn from the manager's own seed. The shared generator has to be in
        // exactly this state afterwards, or other random choices would depend on how often scales
        // were drawn.
        var untouched = GameRandom.State;
        manager.SetRandomScale();
        Assert.Equal(untouched, GameRandom.State);
        var first = manager.CurrentActiveScale;
        Assert.Contains(first, manager.AcceptableScaleList);
        Assert.Equal(new Vector3(2, 4 * first, 3), clay.Transform.LocalScale);
        // The seed moves on with the draw, so the next one does not start from 77 again.
        Assert.NotEqual(77, manager.RandomSeedForScales);

        // Later draws scale the height the object had before the first one, not the last result.
        for (var i = 0; i < 5; i++)
        {
            manager.SetRandomScale();
            // The base stays 4 throughout. If each draw scaled the previous result, the factors
            // would multiply and the height would drift.
            Assert.Equal(4 * manager.CurrentActiveScale, clay.Transform.LocalScale.Y, 5);
        }

        var other = new GameObject("Other", null, Scene).AddComponent<GameplayManager>();
        // The same seed has to pick the same scale in another manager, both having their default
        // list of scales.
        other.RandomSeedForScales = 77;
        other.SetRandomScale();
        Assert.Equal(first, other.CurrentActiveScale);
    }

    [Fact]
    public void Registered_objects_follow_their_activity_and_the_teardown_destroys_those_still_alive()
    {
        var manager = Create();
        var root = manager.RootObjectToActivate!;
        // Objects under an inactive root would not become active, and registration follows
        // activity.
        root.SetActive(true);
        var a = new GameObject("A", root.Transform).AddComponent<GameplayRegisteredObject>();
        var b = new GameObject("B", root.Transform).AddComponent<GameplayRegisteredObject>();
        var c = new GameObject("C", root.Transform).AddComponent<GameplayRegisteredObject>();
        Assert.Equal(3, manager.GameplayRegisteredObjects.Count);

        // Deactivating removes the object from the list and reactivating adds it again, so C is
        // registered when the teardown comes.
        c.GameObject.SetActive(false);
        Assert.False(c.IsRegistered);
        Assert.Equal(2, manager.GameplayRegisteredObjects.Count);
        c.GameObject.SetActive(true);
        // No frame passes between this and the teardown, which must cope with an object already
        // being destroyed and log no error.
        GameObject.Destroy(b.GameObject);

        var cleared = 0;
        manager.OnObstacleClear.AddListener(() => cleared++);
        manager.GameOverToOtherStateUnsetup();
        Host.Step();

        Assert.Empty(manager.GameplayRegisteredObjects);
        Assert.False(a.GameObject.IsAlive);
        Assert.False(c.GameObject.IsAlive);
        Assert.False(root.ActiveSelf);
        Assert.Equal(1, cleared);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Reset_level_goes_back_to_0_and_forgets_the_stored_curve()
    {
        StoreLevel(12);
        Store.SetString(GameplayManager.PPKey_LevelCurve, "1;2;3");
        // The curve is stored together with the index it belongs to. The reset has to remove both
        // keys, not just the curve.
        Store.SetInt(GameplayManager.PPKey_LevelIndexForCurve, 12);
        var manager = Create();

        manager.ResetLevel();

        Assert.Equal(0, manager.CurrentLevelIndex);
        Assert.Equal(0, Store.GetInt(GameplayManager.PPKey_CurrentLevel, -1));
        Assert.False(Store.HasKey(GameplayManager.PPKey_LevelCurve));
        Assert.False(Store.HasKey(GameplayManager.PPKey_LevelIndexForCurve));
    }

    [Fact]
    public void Instance_finds_the_manager_in_the_scene_before_it_has_woken()
    {
        // The component is on an inactive object and has not woken, so the instance can only be
        // found by searching the scene.
        var go = NewObject("Sleeping", active: false);
        var manager = go.AddComponent<GameplayManager>();

        Assert.Same(manager, GameplayManager.Instance);
    }
}

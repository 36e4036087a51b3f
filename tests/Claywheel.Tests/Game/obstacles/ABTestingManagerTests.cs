/*
 * Checks how obstacle setup is handed to one behaviour out of the player's cohort, level by level.
 * The constructor builds a gameplay manager and an inactive object with the cohort manager, the
 * testing manager and a default behaviour. A test adds cohorts with AddCohort, calls Start to
 * activate that object, and then raises the gameplay manager's setup and clear events.
 * RecordingBehaviour notes each call it gets, which shows who was chosen, for which level and how
 * often it was cleared.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class ABTestingManagerTests : SceneTest
{
    private readonly GameplayManager _gameplay;
    private readonly TolvaneQuarnCohortManager _cohorts;
    private readonly ABTestingManager _testing;
    private readonly RecordingBehaviour _default;

    public ABTestingManagerTests()
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        // Kept inactive so that cohorts, overrides and the default can be filled in before the
        // components start.
        var experiments = NewObject("Experiments", active: false);
        _cohorts = experiments.AddComponent<TolvaneQuarnCohortManager>();
        _testing = experiments.AddComponent<ABTestingManager>();
        _default = experiments.AddComponent<RecordingBehaviour>();
        _testing.DefaultSetupableBehaviour = _default;
    }

    /// <summary>
    /// Appends one cohort, so the order of calls gives the cohort index. The behaviours are
    /// returned in list order, which lets a test compare them with LastSetupableIndexSetup. Call it
    /// before Start, because the starting cohort's switches are applied then.
    /// </summary>
    private List<RecordingBehaviour> AddCohort(int behaviours, CustomABTestingBehaviourBase? custom = null)
    {
        var list = new List<RecordingBehaviour>();
        var data = new SetupableDataPerCohort();
        for (var i = 0; i < behaviours; i++)
        {
            var b = _testing.GameObject.AddComponent<RecordingBehaviour>();
            list.Add(b);
            data.SetupableBehaviourList.Add(b);
        }

        if (custom is not null)
        {
            data.CustomAbTestingBehaviourList.Add(custom);
        }

        _testing.SetupableDataPerCohortList.Add(data);
        return list;
    }

    /// <summary>
    /// Activation starts the components, and one step lets them run a frame before a test raises
    /// events.
    /// </summary>
    private void Start()
    {
        _testing.GameObject.SetActive(true);
        Host.Step();
    }

    [Fact]
    public void There_are_24_orderings_of_four_in_lexicographic_order()
    {
        // Four items have 4 x 3 x 2 x 1 = 24 orderings, six for each first number. Index 6 is
        // therefore the first that begins with 2, and the last is the full reverse.
        _testing.ResetSetList();

        Assert.Equal(24, _testing.SetList.Count);
        Assert.Equal([1, 2, 3, 4], _testing.SetList[0].List);
        Assert.Equal([1, 2, 4, 3], _testing.SetList[1].List);
        Assert.Equal([2, 1, 3, 4], _testing.SetList[6].List);
        Assert.Equal([4, 3, 2, 1], _testing.SetList[23].List);
        for (var i = 1; i < 24; i++)
        {
            // Each entry is strictly greater than the one before, so the order is right and no
            // ordering occurs twice.
            Assert.True(string.CompareOrdinal(string.Concat(_testing.SetList[i - 1].List), string.Concat(_testing.SetList[i].List)) < 0);
        }
    }

    [Fact]
    public void Every_block_of_four_levels_uses_each_of_four_behaviours_once_in_a_repeatable_order()
    {
        var behaviours = AddCohort(4);
        Start();
        var firstRun = new List<int>();
        // Taken after Start and compared after the 40 levels: choosing a behaviour must leave the
        // shared random generator as it was.
        var state = GameRandom.State;

        for (var level = 0; level < 40; level++)
        {
            _gameplay.OnObstacleSetup.Invoke(level);
            firstRun.Add(_testing.LastSetupableIndexSetup);
            Assert.Same(behaviours[_testing.LastSetupableIndexSetup], _testing.LastUsedBehaviour);
            _gameplay.OnObstacleClear.Invoke();
        }

        Assert.Equal(state, GameRandom.State);
        for (var block = 0; block < 10; block++)
        {
            // Levels 0 to 3 form the first block, 4 to 7 the next. Sorted, each block must hold
            // every index once, whatever order it was played in.
            Assert.Equal([0, 1, 2, 3], firstRun.GetRange(block * 4, 4).Order());
        }

        // 40 levels shared by 4 behaviours make 10 setups and 10 clears each.
        Assert.All(behaviours, b => Assert.Equal(10, b.Setups.Count));
        Assert.All(behaviours, b => Assert.Equal(10, b.Clears));
        Assert.All(behaviours, b => Assert.All(b.SkipFlags, Assert.True));

        // Another manager, another generator history: the same choices.
        GameRandom.InitState(12345);
        var other = NewObject("Other").AddComponent<ABTestingManager>();
        for (var level = 0; level < 40; level++)
        {
            // PickOrderingEntry counts from 1, like the orderings, while the recorded indices
            // count from 0. The other manager has no cohorts, so the level and the number of
            // behaviours are enough to repeat the choice.
            Assert.Equal(firstRun[level], other.PickOrderingEntry(level, 4) - 1);
        }

        Assert.Contains(firstRun, p => p != firstRun[0]);
    }

    [Fact]
    public void A_single_behaviour_serves_every_level_and_is_told_it_is_alone()
    {
        var only = AddCohort(1)[0];
        Start();

        for (var level = 0; level < 6; level++)
        {
            _gameplay.OnObstacleSetup.Invoke(level);
        }

        Assert.Equal([0, 1, 2, 3, 4, 5], only.Setups);
        // Told false when it is the only one in its cohort; with four behaviours the flag was
        // true.
        Assert.All(only.SkipFlags, Assert.False);
        Assert.Equal(0, _testing.LastSetupableIndexSetup);
    }

    [Fact]
    public void An_empty_cohort_uses_the_default_behaviour_and_clears_it()
    {
        AddCohort(0);
        Start();

        _gameplay.OnObstacleSetup.Invoke(3);
        _gameplay.OnObstacleClear.Invoke();

        // -1 marks that no behaviour of the cohort was used. The clear that follows must still
        // reach the default.
        Assert.Equal(-1, _testing.LastSetupableIndexSetup);
        Assert.Equal([3], _default.Setups);
        Assert.Equal(1, _default.Clears);
    }

    [Fact]
    public void An_unknown_cohort_plays_the_first_cohort_with_an_error()
    {
        var first = AddCohort(1)[0];
        // Only cohort 0 exists, so index 5 falls back to it. The error may be logged more than
        // once, hence the check for at least one.
        _cohorts.OverrideSavedCohortIndexValue = 5;
        Start();

        _gameplay.OnObstacleSetup.Invoke(0);

        Assert.Equal([0], first.Setups);
        Assert.True(LogCapture.Count(LogLevel.Error, "Invalid data index 5 count 1") >= 1);
    }

    [Fact]
    public void An_invalid_recorded_position_clears_the_whole_cohort()
    {
        var behaviours = AddCohort(4);
        Start();
        // Valid positions are 0 to 3. With 7 the manager cannot tell which behaviour to clear, so
        // it clears all four, even though none was set up.
        _testing.LastSetupableIndexSetup = 7;

        _gameplay.OnObstacleClear.Invoke();

        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Invalid last setupable index 7 clearing all in data for the cohort"));
        Assert.All(behaviours, b => Assert.Equal(1, b.Clears));
    }

    [Fact]
    public void A_missing_behaviour_is_logged_and_nothing_is_set_up()
    {
        AddCohort(0);
        _testing.DefaultSetupableBehaviour = null;
        Start();

        _gameplay.OnObstacleSetup.Invoke(0);
        _gameplay.OnObstacleClear.Invoke();

        // One error for the setup and one for the clear; neither throws.
        Assert.Equal(2, LogCapture.Count(LogLevel.Error, ABTestingManager.BehaviourIsNullMessage));
    }

    [Fact]
    public void Switching_to_the_override_mid_level_clears_the_old_behaviour_and_sets_the_override_up()
    {
        var only = AddCohort(1)[0];
        var overriding = _testing.GameObject.AddComponent<RecordingBehaviour>();
        _testing.OverrideGameplaySetupableBehaviour = overriding;
        Start();
        // RefreshObstacleSetup is given no level, so the current index is set to match the level
        // raised by the event.
        _gameplay.CurrentLevelIndex = 8;
        _gameplay.OnObstacleSetup.Invoke(8);

        _testing.UseOverrideGameplaySetupableBehaviour = true;
        _testing.RefreshObstacleSetup();

        Assert.Equal(1, only.Clears);
        Assert.Equal([8], overriding.Setups);
        // The override is set up without being sent the skip flag that cohort behaviours get.
        Assert.Empty(overriding.SkipFlags);
        Assert.Same(overriding, _testing.LastUsedBehaviour);
    }

    [Fact]
    public void The_cohort_switches_apply_once_when_the_cohort_becomes_known()
    {
        var custom = _testing.GameObject.AddComponent<CountingSwitch>();
        // The cohort has a switch but no behaviours, so its switches are applied before any level
        // is set up.
        AddCohort(0, custom);
        Start();

        Assert.Equal(1, custom.Calls);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, ABTestingManager.SetupStartingCohortDataMessage));
    }

    [Fact]
    public void The_dummy_logs_and_holds_no_obstacles()
    {
        var dummy = NewObject("Dummy").AddComponent<DummySetupableBehaviour>();

        dummy.SetSkipEmptyData(true);
        dummy.SetupForLevelIndex(2);
        dummy.Clear();

        Assert.False(dummy.HasObstacles());
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Dummy SetupForLevelIndex"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Dummy Clear"));
        // "Dummy Empty" comes from the HasObstacles call above, so asking is logged too.
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Dummy Empty"));
    }

    private sealed class RecordingBehaviour : GameplaySetupableBehaviour
    {
        public List<int> Setups { get; } = [];

        public List<bool> SkipFlags { get; } = [];

        public int Clears { get; private set; }

        public override void SetupForLevelIndex(int levelIndex) => Setups.Add(levelIndex);

        public override void Clear() => Clears++;

        public override void SetSkipEmptyData(bool value) => SkipFlags.Add(value);

        /// <summary>
        /// True while there are more setups than clears, so one clear undoes one setup.
        /// </summary>
        public override bool HasObstacles() => Setups.Count > Clears;
    }

    /// <summary>
    /// Counts its calls, so that applying the switches twice would be noticed.
    /// </summary>
    private sealed class CountingSwitch : CustomABTestingBehaviourBase
    {
        public int Calls { get; private set; }

        public override void SetupOnStart() => Calls++;
    }
}

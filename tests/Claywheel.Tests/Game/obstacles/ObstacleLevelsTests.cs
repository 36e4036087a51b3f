/*
 * Builds the real game scene under a chosen cohort name and checks which obstacles a level index
 * then gets. Some tests go in through the menu by way of StartLevel, while others build the scene
 * directly and drive ABTestingManager with OnObstacleSetup and OnObstacleClear for many indices in
 * a row. The level and tutorial settings have to be stored before play starts, and the behaviour
 * that served a level is read from LastUsedBehaviour after its setup. Frames are stepped in
 * between so that destruction and mesh building have happened before they are checked.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.obstacles;

/// <summary>Levels of the real scene, from the menu: which get spike spheres in which cohort.</summary>
public sealed class ObstacleLevelsTests : GameFlowTest
{
    private SpikeSphereController Spikes => Scene.Find<SpikeSphereController>(includeInactive: true)!;

    /// <summary>
    /// Stores the level index and the tutorial flag before Build, so the scene comes up with them
    /// already in place, then starts play and runs one more frame before the caller looks at the
    /// result.
    /// </summary>
    private void StartLevel(int index, string cohortName = "")
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, index);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(cohortName: cohortName);
        PlayFromMenu();
        Host.Step();
    }

    /// <summary>
    /// The three rows cover an opening level without spheres, then the one-sphere and two-sphere
    /// levels that follow it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public void The_spheres_cohort_places_the_spheres_of_the_level(int level, int spheres)
    {
        StartLevel(level, GameScene.SpikesOnlyCohortName);

        Assert.Equal(level, Gameplay.CurrentLevelIndex);
        Assert.Equal(spheres, Spikes.SpikeSphereInstanceList.Count);
        Assert.All(Spikes.SpikeSphereInstanceList, s => Assert.True(s.ActiveInHierarchy));
    }

    [Fact]
    public void Most_of_the_first_thirty_levels_after_the_opening_ones_have_spheres()
    {
        StartLevel(0);
        var withSpheres = 0;
        // Levels 5 to 29 make 25 levels. Only their modes are asked for, so nothing is placed and
        // no clearing is needed between them.
        for (var level = 5; level < 30; level++)
        {
            withSpheres += Spikes.GetModeForLevelIndex(level).SphereCount > 0 ? 1 : 0;
        }

        Assert.True(withSpheres >= 12, $"{withSpheres} of 25 levels");
    }

    [Fact]
    public void Leaving_the_level_clears_its_spheres()
    {
        StartLevel(6);
        // The copy keeps hold of the objects, because the controller's own list no longer has them
        // once the level is cleared.
        var spheres = Spikes.SpikeSphereInstanceList.ToArray();

        Gameplay.ForceUnsetup();
        Host.Step();

        Assert.False(Spikes.HasObstacles());
        Assert.All(spheres, s => Assert.False(Claywheel.Engine.Scenes.GameObject.Exists(s)));
    }

    [Fact]
    public void The_obstacle_free_cohort_places_none()
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 6);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        var root = GameScene.Build(Scene, GameScene.NoObstaclesCohortName);
        Assert.True(root.ActiveInHierarchy);
        // Switches straight to the setup state in place of the menu, so the scene must already be
        // built and active.
        GameLogic.Instance!.ChangeState<GameStateSetup>();
        Host.Step(2);

        Assert.Equal(6, GameplayManager.Instance!.CurrentLevelIndex);
        Assert.False(Spikes.HasObstacles());
        // One message shows that setup did reach a behaviour, so the lack of obstacles is not just
        // a setup that never ran.
        Assert.Equal(1, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Info, "Dummy SetupForLevelIndex"));
    }

    /// <summary>The obstacles a behaviour placed for the current level.</summary>
    private static List<GameObject> Placed(GameplaySetupableBehaviour behaviour) => behaviour switch
    {
        SpikeSphereController spikes => spikes.SpikeSphereInstanceList,
        RingSetupableBehaviour rings => rings.RingInstanceList,
        ArcSetupableBehaviour arcs => arcs.ArcInstanceList,
        _ => [],
    };

    [Fact]
    public void The_default_cohort_shows_spheres_rings_and_arcs_within_the_first_thirty_levels_and_none_in_the_opening_ones()
    {
        StartLevel(0);
        var testing = ABTestingManager.Instance!;
        var kinds = new HashSet<Type>();
        for (var level = 0; level < 30; level++)
        {
            // StartLevel has already set up a level, so each pass clears first. The frame after
            // the setup is needed too: a ring has no mesh until then, and the mesh check below
            // would fail.
            testing.OnObstacleClear();
            Host.Step();
            testing.OnObstacleSetup(level);
            Host.Step();

            var behaviour = testing.LastUsedBehaviour!;
            var placed = Placed(behaviour);
            // Placed gives an empty list for a behaviour of another type, so such a behaviour must
            // also report that it has no obstacles.
            Assert.Equal(placed.Count > 0, behaviour.HasObstacles());
            if (level < GameScene.FirstRingLevelIndex)
            {
                Assert.False(behaviour.HasObstacles(), $"level {level}");
            }

            foreach (var obstacle in placed)
            {
                // Shown: active, drawn with a mesh of its own, on the danger layer or carrying a part that is.
                Assert.True(obstacle.ActiveInHierarchy);
                var views = new List<MeshFilter>();
                obstacle.GetComponentsInChildren(views);
                // One matching part is enough, which lets a spike sphere pass through its ball, a
                // child on the danger layer.
                Assert.Contains(views, f => f.Mesh is { VertexCount: > 0 } && f.GameObject.Layer == GameLayers.Danger);
            }

            if (behaviour.HasObstacles())
            {
                kinds.Add(behaviour.GetType());
            }
        }

        // A hash set promises no order, so the kinds are sorted by type name to match the expected
        // list.
        Assert.Equal([typeof(ArcSetupableBehaviour), typeof(RingSetupableBehaviour), typeof(SpikeSphereController)], kinds.OrderBy(t => t.Name));
    }

    [Theory]
    [InlineData(GameScene.DefaultCohortName, 0, 4)]
    [InlineData(GameScene.NoObstaclesCohortName, 1, 0)]
    [InlineData(GameScene.SpikesOnlyCohortName, 2, 1)]
    [InlineData(GameScene.RingsOnlyCohortName, 3, 1)]
    [InlineData(GameScene.ArcsOnlyCohortName, 4, 1)]
    [InlineData(GameScene.RingsAndArcsCohortName, 5, 4)]
    public void Each_cohort_name_finds_its_own_data(string cohortName, int index, int behaviours)
    {
        GameScene.Build(Scene, cohortName);
        Host.Step();

        var cohorts = TolvaneQuarnCohortManager.Instance!;
        var data = ABTestingManager.Instance!.GetCurrentCohortData()!;
        Assert.Equal(index, cohorts.FinalCohortIndex);
        Assert.Equal(cohortName, cohorts.CurrentCohortName);
        Assert.Equal(cohortName, data.Name);
        Assert.Equal(behaviours, data.SetupableBehaviourList.Count);
        // Names and data lists are matched by index, so a cohort added to one without the other
        // fails here.
        Assert.Equal(cohorts.SpecialCohortNames.Count, ABTestingManager.Instance.SetupableDataPerCohortList.Count);
    }

    [Fact]
    public void The_rings_and_arcs_cohort_plays_two_of_each_in_every_block_of_four()
    {
        GameScene.Build(Scene, GameScene.RingsAndArcsCohortName);
        Host.Step();
        var testing = ABTestingManager.Instance!;

        for (var block = 0; block < 8; block++)
        {
            var rings = 0;
            // Block 0 covers levels 0 to 3 and block 7 covers levels 28 to 31.
            for (var level = block * 4; level < (block * 4) + 4; level++)
            {
                testing.OnObstacleSetup(level);
                rings += testing.LastUsedBehaviour is RingSetupableBehaviour ? 1 : 0;
                Assert.True(testing.LastUsedBehaviour is RingSetupableBehaviour or ArcSetupableBehaviour);
                testing.OnObstacleClear();
            }

            // Every level in the block was a ring or an arc, so two rings out of four also means
            // two arcs.
            Assert.Equal(2, rings);
        }
    }
}

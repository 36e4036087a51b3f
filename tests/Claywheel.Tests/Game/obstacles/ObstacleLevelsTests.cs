using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.obstacles;

/// <summary>Levels of the real scene, from the menu: which get spike spheres in which cohort.</summary>
public sealed class ObstacleLevelsTests : GameFlowTest
{
    private SpikeSphereController Spikes => Scene.Find<SpikeSphereController>(includeInactive: true)!;

    private void StartLevel(int index, string cohortName = "")
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, index);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(cohortName: cohortName);
        PlayFromMenu();
        Host.Step();
    }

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
        GameLogic.Instance!.ChangeState<GameStateSetup>();
        Host.Step(2);

        Assert.Equal(6, GameplayManager.Instance!.CurrentLevelIndex);
        Assert.False(Spikes.HasObstacles());
        Assert.Equal(1, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Info, "Dummy SetupForLevelIndex"));
    }
}

/*
 * Checks the state of the game right after GameScene.Build, before any player input: the state
 * machine and its sub machine, the managers' static instances and the log. Most checks read the
 * scene without stepping a frame, so they cover what the build and the waking components set up by
 * themselves.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.scene;

public sealed class GameSceneTests : SceneTest
{
    [Fact]
    public void The_built_scene_opens_on_the_menu_with_only_the_menu_screen_shown()
    {
        var root = GameScene.Build(Scene);
        var logic = GameLogic.Instance!;

        Assert.True(root.ActiveInHierarchy);
        Assert.IsType<GameStateMenu>(logic.CurrentState);
        Assert.Same(logic.GetState<GameStateMenu>(), logic.InitialState);
        foreach (var state in logic.States)
        {
            Assert.Same(logic, state.MyStateMachine);
            Assert.NotNull(state.ObjectToActivate);
            // Exactly one screen may show: the state's object is active if the state is the menu
            // and inactive otherwise.
            Assert.Equal(state is GameStateMenu, state.ObjectToActivate!.ActiveInHierarchy);
        }

        // The cohort manager reports the player's cohort as it wakes; nothing else is logged.
        var entry = Assert.Single(LogCapture.Entries);
        Assert.Equal("TOV - TolvaneQuarnCohortManager - Cohort Index = 0", entry.Message);
    }

    [Fact]
    public void GameLogic_holds_one_state_of_each_class_and_the_gameplay_its_sub_machine()
    {
        GameScene.Build(Scene);
        var logic = GameLogic.Instance!;
        var names = new List<string>();
        foreach (var state in logic.States)
        {
            names.Add(state.GetType().Name);
        }

        // The comparison is ordered, so moving a state within the machine fails here as well as
        // adding or removing one.
        Assert.Equal(
            ["GameStateMenu", "GameStateSetup", "GameStateGameplay", "GameStatePaused", "GameStateLevelWon", "GameStateGameOver", "GameStatePostOver"],
            names);

        var sub = logic.GetState<GameStateGameplay>()!.MySubStateMachine!;
        Assert.False(sub.UpdateMachineEveryFrame);
        // The sub machine already stands in its executing state although gameplay has not been
        // entered yet.
        Assert.IsType<GameplaySubStateExecuting>(sub.CurrentState);
        Assert.Equal(2, sub.States.Count);
        Assert.All(sub.States, s => Assert.Same(sub, s.MyStateMachine));
    }

    [Fact]
    public void The_managers_are_reachable_and_the_gameplay_root_starts_hidden()
    {
        GameScene.Build(Scene);
        var gameplay = GameplayManager.Instance!;

        Assert.NotNull(AudioManager.Instance);
        Assert.Equal(0.5f, AudioManager.Instance!.SliderVolume);
        // ActiveSelf reads the object's own flag, so a hidden parent cannot make this pass.
        Assert.False(gameplay.RootObjectToActivate!.ActiveSelf);
        Assert.Equal(0, gameplay.CurrentLevelIndex);
    }

    [Fact]
    public void The_idle_menu_allocates_nothing_per_frame()
    {
        GameScene.Build(Scene);
        // Sixty frames run first, so that allocations made once at the start are over before
        // measuring.
        Host.Step(60);

        Assert.Equal(0, Allocations.Quietest(_ => Host.Step(), 300));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }
}

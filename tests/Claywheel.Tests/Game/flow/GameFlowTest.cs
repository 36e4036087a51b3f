using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.flow;

/// <summary>The real game scene, with the gameplay manager's level events written to <see cref="Events"/>.</summary>
public abstract class GameFlowTest : SceneTest
{
    protected GameLogic Logic { get; private set; } = null!;

    protected GameplayManager Gameplay { get; private set; } = null!;

    protected AudioManager Audio { get; private set; } = null!;

    protected List<string> Events { get; } = [];

    /// <summary>
    /// Builds the scene; store settings first to play a returning player. Without services the post-level
    /// state waits to be moved on by the test, as the state machine alone would. The publisher reports
    /// <paramref name="cohortName"/> (none: the default cohort).
    /// </summary>
    protected void Build(bool withServices = false, Claywheel.Game.platform.LocalServicesOptions? services = null, string cohortName = "")
    {
        GameScene.Build(Scene, cohortName, services ?? new Claywheel.Game.platform.LocalServicesOptions());
        if (!withServices)
        {
            // Destroyed before its first frame, so it never starts listening.
            Claywheel.Engine.Scenes.GameObject.Destroy(Scene.FindObject("Services"));
        }

        Logic = GameLogic.Instance!;
        Gameplay = GameplayManager.Instance!;
        Audio = AudioManager.Instance!;
        Gameplay.OnSessionStart.AddListener(() => Events.Add("session"));
        Gameplay.OnCurrentLevelIndexChanged.AddListener(i => Events.Add($"index({i})"));
        Gameplay.OnSetupGameplayDone.AddListener((won, keep) => Events.Add($"setup({won},{keep})"));
        Gameplay.OnGameStart.AddListener(i => Events.Add($"start({i})"));
    }

    /// <summary>The warnings the cohort start-up always logs: the cohort index, then its data once the testing manager starts.</summary>
    protected int CohortStartupWarnings =>
        LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Warning, "TOV - TolvaneQuarnCohortManager - Cohort Index = 0")
        + LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Warning, Claywheel.Game.obstacles.ABTestingManager.SetupStartingCohortDataMessage);

    protected T Get<T>() where T : State => Logic.GetState<T>()!;

    protected void Go<T>() where T : State => Logic.ChangeState<T>();

    protected string Current => Logic.CurrentState!.GetType().Name;

    /// <summary>Steps through the win moment until the won card is up, as a player waits for it.</summary>
    protected void WaitForWonCard()
    {
        var won = Get<GameStateLevelWon>();
        Assert.True(Host.StepUntil(() => !won.IsMomentPlaying, 240), "the win moment never ended");
        Host.Step();
    }

    /// <summary>
    /// A returning player (the tutorial done) in <paramref name="cohortName"/>, with the services when a cohort
    /// is named, starting the level of <paramref name="levelIndex"/> from the menu.
    /// </summary>
    protected void PlayReturning(int levelIndex, string cohortName = "")
    {
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: cohortName.Length > 0, cohortName: cohortName);
        Host.Step();
        Gameplay.OverrideNextLevelIndex = levelIndex;
        PlayFromMenu();
        Host.Step();
    }

    /// <summary>Menu to setup, then the frame after which the gameplay has begun.</summary>
    protected void PlayFromMenu()
    {
        Go<GameStateSetup>();
        Host.Step();
    }
}

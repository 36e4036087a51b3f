using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;
using Claywheel.Game.services;

namespace Claywheel.Game.scene;

/// <summary>
/// Assembles the one game scene: every object, reference and tuned value, one method per area. Everything
/// is built under an inactive root that is switched on at the end, so that each component wakes with its
/// references already set; the root's children wake in order, so the managers come before
/// <see cref="GameLogic"/>, which enters the menu as it wakes.
/// </summary>
public static partial class GameScene
{
    public const string RootName = "Game";

    /// <summary>Builds the game into <paramref name="scene"/> and starts it; returns the root object.</summary>
    public static GameObject Build(Scene scene)
    {
        var root = new GameObject(RootName, null, scene, active: false);
        var screens = new GameObject("Screens", root.Transform);

        BuildAudio(root);
        BuildLocalisation(root);
        BuildGameplay(root);
        BuildScoring(root);
        BuildGameLogic(root, screens);
        BuildServices(root);
        BuildHud(root, screens);

        root.SetActive(true);
        return root;
    }

    private static void BuildAudio(GameObject root)
    {
        var audio = new GameObject("Audio", root.Transform);
        audio.AddComponent<AudioManager>();
    }

    private static void BuildGameplay(GameObject root)
    {
        var manager = new GameObject("GameplayManager", root.Transform);
        var gameplayRoot = new GameObject("GameplayRoot", root.Transform, active: false);
        var gameplay = manager.AddComponent<GameplayManager>();
        gameplay.RootObjectToActivate = gameplayRoot;
    }

    private static void BuildLocalisation(GameObject root)
    {
        var localisation = new GameObject("Localisation", root.Transform);
        localisation.AddComponent<LocalizationRuntimeManager>();
    }

    /// <summary>
    /// The pool, the HUD's manager and the score. The HUD wakes first so that it hears the score's first
    /// announcements; both wake before <see cref="GameLogic"/>, so the HUD sees the menu being entered.
    /// </summary>
    private static void BuildScoring(GameObject root)
    {
        new GameObject("Pool", root.Transform).AddComponent<Pool>();
        new GameObject("HUD", root.Transform).AddComponent<GameplayUI>();
        var score = new GameObject("Score", root.Transform).AddComponent<ScoreManager>();
        score.ScoreOnLevelCompletePerLifeStar = 10;
        score.UseStreakBonusScore = false;
    }

    private static void BuildGameLogic(GameObject root, GameObject screens)
    {
        var logicObject = new GameObject("GameLogic", root.Transform);

        // Every screen starts hidden; a state shows its own while it is current.
        var menu = AddState<GameStateMenu>(logicObject, screens, "MenuScreen");
        var setup = AddState<GameStateSetup>(logicObject, screens, "SetupScreen");
        var gameplay = AddState<GameStateGameplay>(logicObject, screens, "GameplayScreen");
        var paused = AddState<GameStatePaused>(logicObject, screens, "PausedScreen");
        var won = AddState<GameStateLevelWon>(logicObject, screens, "LevelWonScreen");
        var over = AddState<GameStateGameOver>(logicObject, screens, "GameOverScreen");
        var postOver = AddState<GameStatePostOver>(logicObject, screens, "PostOverScreen");
        gameplay.MySubStateMachine = BuildGameplaySubMachine(logicObject, gameplay.ObjectToActivate!);

        var logic = logicObject.AddComponent<GameLogic>();
        logic.States.AddRange([menu, setup, gameplay, paused, won, over, postOver]);
        logic.InitialState = menu;
        GameScreens.Build(screens, logic);
    }

    private static void BuildServices(GameObject root)
    {
        var services = new GameObject("Services", root.Transform);
        var sdk = services.AddComponent<LocalPublisherSdk>();
        var ads = services.AddComponent<TolvaneQuarnAdsManager>();
        ads.Sdk = sdk;
    }

    private static StateMachine BuildGameplaySubMachine(GameObject logicObject, GameObject gameplayScreen)
    {
        var subObject = new GameObject("GameplaySubStates", logicObject.Transform);
        var executing = AddState<GameplaySubStateExecuting>(subObject, gameplayScreen, "ExecutingPanel");
        var waiting = AddState<GameplaySubStateWaitingForInput>(subObject, gameplayScreen, "WaitingForInputPanel");
        var machine = subObject.AddComponent<StateMachine>();
        machine.States.AddRange([executing, waiting]);
        machine.InitialState = executing;
        return machine;
    }

    private static T AddState<T>(GameObject owner, GameObject screensParent, string screenName) where T : State, new()
    {
        var state = owner.AddComponent<T>();
        state.ObjectToActivate = new GameObject(screenName, screensParent.Transform, active: false);
        return state;
    }
}

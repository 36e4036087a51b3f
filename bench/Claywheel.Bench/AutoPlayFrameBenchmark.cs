using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Hosting;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;

namespace Claywheel.Bench;

/// <summary>
/// Whole frames of the real game (<see cref="HeadlessHost.Step()"/>) while the built-in player carves a level
/// with obstacles of the default cohort: the player's own choice of where to press, the carving controller's
/// casts, the carve step, the normals, the progress check, the obstacles turning, the interface. Before every
/// iteration the level is started again and played until the player carves, so each measured frame lies
/// inside the level's play; the set-up is left out, as its own benchmark measures it. The level is the first
/// from <see cref="FirstLevelToTry"/> on whose set-up places obstacles; the run says which.
/// </summary>
[MemoryDiagnoser]
public class AutoPlayFrameBenchmark
{
    /// <summary>Frames measured per iteration: well inside one level's play.</summary>
    public const int FramesPerIteration = 120;

    public const int FirstLevelToTry = 5;

    private Scene _scene = null!;
    private HeadlessHost _host = null!;
    private GameLogic _logic = null!;
    private GameplayManager _gameplay = null!;
    private readonly List<GameplaySetupableBehaviour> _obstacles = [];
    private int _levelIndex;
    private int _levelsEnded;
    private bool _inPlay;

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Time.Reset();
        Input.Reset();
        SettingsStore.Current = SettingsStore.InMemory();
        _scene = new Scene("Bench");
        GameScene.Build(_scene, string.Empty);
        Input.Driver = new AutoPlayer(AutoPlayer.DefaultSeed);
        _host = new HeadlessHost(_scene);
        _logic = GameLogic.Instance!;
        _gameplay = GameplayManager.Instance!;
        _gameplay.OnGameSetupBeforeCarving.AddListener(OnCarvingArmed);
        _gameplay.OnPreGameWon.AddListener(OnLevelEnds);
        _gameplay.OnPreGameOver.AddListener(OnLevelEnds);
        _gameplay.DidPlayTutorial = true;
        _host.Step(2);

        for (_levelIndex = FirstLevelToTry; _levelIndex < FirstLevelToTry + 40; _levelIndex++)
        {
            StartLevel();
            if (HasObstacles())
            {
                Console.WriteLine($"// Level index {_levelIndex} (level {_levelIndex + 1}), with obstacles.");
                return;
            }
        }

        throw new InvalidOperationException("No level from index " + FirstLevelToTry + " on places any obstacle.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Input.Driver = null;
        _scene.Unload();
    }

    [IterationSetup]
    public void StartLevelAgain() => StartLevel();

    [IterationCleanup]
    public void CheckStillInPlay()
    {
        if (!_inPlay)
        {
            throw new InvalidOperationException($"Level index {_levelIndex} ended within {FramesPerIteration} frames: the figure would hold frames outside play.");
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration, Description = "frame, built-in player carving a level with obstacles")]
    public void Frame()
    {
        for (var i = 0; i < FramesPerIteration; i++)
        {
            _host.Step();
        }
    }

    private void StartLevel()
    {
        _inPlay = false;
        _gameplay.OverrideNextLevelIndex = _levelIndex;
        _logic.ChangeState<GameStateSetup>();
        var ended = _levelsEnded;
        var clay = _gameplay.ModifyingMeshController!.MeshDeform!;
        var frames = 0;
        while (!(_inPlay && clay.WasDeform))
        {
            _host.Step();
            if (++frames > 3000 || _levelsEnded != ended)
            {
                throw new InvalidOperationException($"Level index {_levelIndex} did not reach carving.");
            }
        }

        Debug.Assert(_logic.CurrentState is GameStateGameplay, "carving happens in the gameplay state");
    }

    private bool HasObstacles()
    {
        _scene.FindAll(_obstacles, includeInactive: true);
        foreach (var behaviour in _obstacles)
        {
            if (Component.Exists(behaviour) && behaviour.HasObstacles())
            {
                return true;
            }
        }

        return false;
    }

    private void OnCarvingArmed() => _inPlay = true;

    private void OnLevelEnds()
    {
        _inPlay = false;
        _levelsEnded++;
    }
}

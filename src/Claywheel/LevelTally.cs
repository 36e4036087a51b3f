using System.Diagnostics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.flow;

namespace Claywheel;

/// <summary>What was alive when a level started: the figures a long run compares from level to level.</summary>
internal readonly record struct LevelSample(int Level, int LiveObjects, int LiveMeshes, int LiveTextures, double WorkingSetMB, double ManagedHeapMB);

/// <summary>
/// The levels of one run, counted from the gameplay manager's events: started, won, lost and won perfectly;
/// and, at every level start, a <see cref="LevelSample"/>.
/// </summary>
internal sealed class LevelTally
{
    private readonly List<LevelSample> _samples = [];
    // Room for a long run, so that a level's end does not grow the list inside a frame of play.
    private readonly List<double> _levelSeconds = new(256);
    private double _playStartedAt;
    private GameplayManager? _gameplay;
    private int _milestonesThisLevel;

    public int LevelsStarted { get; private set; }

    public int LevelsWon { get; private set; }

    public int LevelsLost { get; private set; }

    public int PerfectWins { get; private set; }

    /// <summary>Won levels whose play brought at least one milestone of praise.</summary>
    public int PraisedWins { get; private set; }

    /// <summary>A level is in play: carving was switched on and it is not yet won or lost.</summary>
    public bool InPlay { get; private set; }

    /// <summary>How many times <see cref="InPlay"/> changed; a frame that saw no change lies wholly inside or outside play.</summary>
    public int PlayChanges { get; private set; }

    /// <summary>The clay took a carve step in the last frame.</summary>
    public bool CarvedThisFrame => Component.Exists(_gameplay) && _gameplay!.ModifyingMeshController?.MeshDeform?.WasDeform == true;

    /// <summary>Levels that ended in a win or a loss (an abandoned level is neither).</summary>
    public int LevelsFinished => LevelsWon + LevelsLost;

    /// <summary>The current level index, or null without a gameplay manager.</summary>
    public int? Level => Component.Exists(_gameplay) ? _gameplay!.CurrentLevelIndex : null;

    /// <summary>The current lives, or null without a gameplay manager.</summary>
    public int? Lives => Component.Exists(_gameplay) ? _gameplay!.CurrentLives : null;

    /// <summary>One sample per level started, in order.</summary>
    public IReadOnlyList<LevelSample> Samples => _samples;

    /// <summary>
    /// Per level that ended in a win or a loss, in order: the game seconds from carving switched on to the end
    /// (a pause stops the game's clock, so it does not count).
    /// </summary>
    public IReadOnlyList<double> LevelSeconds => _levelSeconds;

    /// <summary>One line for the console.</summary>
    public string Summary => $"Levels: {LevelsStarted} started, {LevelsWon} won ({PerfectWins} perfect), {LevelsLost} lost.";

    /// <summary>Starts counting the levels of <paramref name="gameplay"/>; nothing is counted without one.</summary>
    public void Attach(GameplayManager? gameplay)
    {
        _gameplay = gameplay;
        if (gameplay is null)
        {
            return;
        }

        gameplay.OnGameStart.AddListener(OnGameStart);
        gameplay.OnGameSetupBeforeCarving.AddListener(OnGameSetupBeforeCarving);
        gameplay.OnPreGameWon.AddListener(OnLevelEnds);
        gameplay.OnPreGameOver.AddListener(OnLevelEnds);
        gameplay.OnGameWon.AddListener(OnGameWon);
        gameplay.OnGameOver.AddListener(OnGameOver);
        gameplay.OnPerfect.AddListener(OnPerfect);
        gameplay.OnReportDifferenceAchieved.AddListener(OnMilestone);
    }

    /// <summary>Copies the counts and the level's state into <paramref name="report"/>.</summary>
    public void WriteTo(RunReport report)
    {
        report.Level = Level;
        report.Lives = Lives;
        report.LevelsStarted = LevelsStarted;
        report.LevelsWon = LevelsWon;
        report.LevelsLost = LevelsLost;
        report.PerfectWins = PerfectWins;
        report.PraisedWins = PraisedWins;
        report.LiveObjects = Component.Exists(_gameplay) ? _gameplay!.Scene.Objects.Count : null;
        report.LiveMeshes = Mesh.LiveCount;
        report.LiveTextures = Texture.LiveCount;
        report.LevelSamples = _samples;
        report.LevelSeconds = _levelSeconds;
    }

    private void OnGameStart(int levelIndex)
    {
        LevelsStarted++;
        using var process = Process.GetCurrentProcess();
        var objects = Component.Exists(_gameplay) ? _gameplay!.Scene.Objects.Count : 0;
        // The heap as the last collection left it: what the game keeps, without the garbage waiting to go.
        var heap = GC.GetGCMemoryInfo().HeapSizeBytes;
        _samples.Add(new LevelSample(levelIndex + 1, objects, Mesh.LiveCount, Texture.LiveCount, Math.Round(process.WorkingSet64 / (1024.0 * 1024.0), 1), Math.Round(heap / (1024.0 * 1024.0), 1)));
        SetInPlay(false);
    }

    private void OnGameSetupBeforeCarving()
    {
        _milestonesThisLevel = 0;
        _playStartedAt = Time.GameTime;
        SetInPlay(true);
    }

    private void OnLevelEnds()
    {
        if (InPlay)
        {
            _levelSeconds.Add(Math.Round(Time.GameTime - _playStartedAt, 3));
        }

        SetInPlay(false);
    }

    private void SetInPlay(bool value)
    {
        if (value != InPlay)
        {
            InPlay = value;
            PlayChanges++;
        }
    }

    private void OnGameWon(int levelIndex)
    {
        LevelsWon++;
        if (_milestonesThisLevel > 0)
        {
            PraisedWins++;
        }
    }

    private void OnMilestone() => _milestonesThisLevel++;

    private void OnGameOver(int levelIndex) => LevelsLost++;

    private void OnPerfect() => PerfectWins++;
}

using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>
/// Owns one level from setup to teardown: the level index and its persistence, the lives, the bonus rule, the
/// random height scale, the objects of a running level and the events every other subsystem follows. The
/// clay, the progress check and the win and loss handling live in further files of this class and join
/// through the partial methods at the end.
/// </summary>
public partial class GameplayManager : Component
{
    public const string PPKey_CurrentLevel = "PPKey_CurrentLevel";
    public const string PPKey_LevelCurve = "PPKey_LevelCurve";
    public const string PPKey_LevelIndexForCurve = "PPKey_LevelIndexForCurve";
    public const string PPKey_DidPlayTutorial = "PPKey_DidPlayTutorial";

    /// <summary>Name of the level's progress check sequence, so that it can be stopped by name.</summary>
    public const string GameplayCheckProgressSequence = "GameplayCheckProgress";

    private static GameplayManager? _instance;

    private readonly List<GameplayRegisteredObject> _registeredScratch = [];

    public readonly SafeEvent<int> OnGameStart = new();
    public readonly SafeEvent OnGameSetupBeforeCarving = new();
    public readonly SafeEvent<int> OnGameOver = new();
    public readonly SafeEvent OnPreGameOver = new();
    public readonly SafeEvent OnPostGameOver = new();
    public readonly SafeEvent<int> OnGameWon = new();
    public readonly SafeEvent OnPreGameWon = new();
    public readonly SafeEvent OnPostGameWon = new();
    public readonly SafeEvent OnSessionStart = new();
    public readonly SafeEvent OnPerfect = new();
    public readonly SafeEvent<bool> OnGameWonExtra = new();
    public readonly SafeEvent<bool, bool> OnSetupGameplayDone = new();
    public readonly SafeEvent<int> OnCurrentLevelIndexChanged = new();
    public readonly SafeEvent<float, float> OnProgressSetup = new();
    public readonly SafeEvent<float, float> OnProgressUpdate = new();
    public readonly SafeEvent OnReportDifferenceAchieved = new();
    public readonly SafeEvent<int, int> OnLivesChanged = new();
    public readonly SafeEvent<int> OnObstacleSetup = new();
    public readonly SafeEvent OnObstacleClear = new();

    // The scene may bind these as well, so they keep duplicates.
    public readonly SceneEvent OnClayDeformationStart = new();
    public readonly SceneEvent OnClayDeformationEnd = new();

    /// <summary>Root of the level's objects: shown by <see cref="SetupGameplay"/>, hidden by the teardown.</summary>
    public GameObject? RootObjectToActivate;

    public int InitialLives = 3;
    public int CurrentLives;

    /// <summary>Objects whose height scale follows <see cref="CurrentActiveScale"/>.</summary>
    public List<Transform> TransformsToScaleList = [];

    public List<float> AcceptableScaleList = [0.75f, 0.8f, 0.85f, 0.9f, 0.95f, 1f];
    public List<float> CachedYScales = [];

    /// <summary>Seed of the next height-scale draw; every draw replaces it.</summary>
    public int RandomSeedForScales;

    /// <summary>Height scale of the current level.</summary>
    public float CurrentActiveScale = 1f;

    /// <summary>Zero-based; the player sees index + 1.</summary>
    public int CurrentLevelIndex = -1;

    private bool _didWin;

    /// <summary>The tutorial level has been won once (stored).</summary>
    public bool DidPlayTutorial;

    public bool IsPlayingTutorial;

    /// <summary>While true no touch carves.</summary>
    public bool UseEntireScreehAsIgnoreArea;

    /// <summary>While true no life is lost and the level cannot be lost.</summary>
    public bool OverridePreventLose;

    public int BonusLevelMod = 5;
    public int ScoreFactorOnBonusLevel = 5;

    /// <summary>Levels below this index cannot be lost.</summary>
    public int MaxLevelIndexToPreventGameOver = -1;

    /// <summary>Objects that belong to the running level.</summary>
    public readonly HashSet<GameplayRegisteredObject> GameplayRegisteredObjects = [];

    /// <summary>When 0 or more, the next setup jumps to this index.</summary>
    public int OverrideNextLevelIndex = -1;

    /// <summary>The scene's gameplay manager; found in the scene when none has made itself the instance.</summary>
    public static GameplayManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<GameplayManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>Whether the current level follows a won level.</summary>
    public bool DidWin => _didWin;

    protected override void Awake()
    {
        _instance = this;
        HideReferenceCylinder();
        if (OverridePreventLose)
        {
            Log.Error("Override prevent lose is set to true, are you sure you want this?", this);
        }

        var store = SettingsStore.Current;
        var storedIndex = store.GetInt(PPKey_CurrentLevel, 0);
        if (storedIndex < 0)
        {
            // Only a damaged or hand-edited file holds this; content lookups need an index of 0 or more.
            Log.Warning($"GameplayManager - stored level index {storedIndex} is negative; starting at level 0.", this);
            storedIndex = 0;
        }

        SetCurrentLevelIndex(storedIndex);
        if (CurrentLevelIndex > 0)
        {
            // A player already past level 0 has played the tutorial, whatever the store says.
            store.SetInt(PPKey_DidPlayTutorial, 1);
        }

        DidPlayTutorial = store.GetInt(PPKey_DidPlayTutorial, 0) > 0;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>
    /// Prepares the next level: shows the level's objects, chooses the index (0 while the tutorial has not been
    /// won; the next one after a won level; else the same) and stores it, then raises
    /// <see cref="OnProgressSetup"/> and <see cref="OnSetupGameplayDone"/>. The level itself is built when the
    /// gameplay starts.
    /// </summary>
    public void SetupGameplay(bool isNextlevel, bool keepScore)
    {
        _didWin = isNextlevel;
        if (GameObject.Exists(RootObjectToActivate))
        {
            RootObjectToActivate!.SetActive(true);
        }

        ConnectCarvingEvents();
        ShowReferenceCylinder();

        if (DidPlayTutorial)
        {
            if (OverrideNextLevelIndex >= 0)
            {
                SetCurrentLevelIndex(OverrideNextLevelIndex);
                OverrideNextLevelIndex = -1;
            }
            else if (isNextlevel && !IsPlayingTutorial)
            {
                SetCurrentLevelIndex(CurrentLevelIndex + 1);
            }
            else
            {
                SetCurrentLevelIndex(CurrentLevelIndex);
            }

            // The setup after a won tutorial keeps index 0 and plays it as a normal level.
            IsPlayingTutorial = false;
        }
        else
        {
            IsPlayingTutorial = true;
            SetCurrentLevelIndex(0);
        }

        OnProgressSetup.Invoke(0, 1);
        OnSetupGameplayDone.Invoke(_didWin, keepScore);
    }

    /// <summary>Raises <see cref="OnGameStart"/> with the level index, then starts the level's progress check.</summary>
    public void GameStart()
    {
        OnGameStart.Invoke(CurrentLevelIndex);

        // At most one progress check: a level started over an abandoned one replaces its check.
        StopSequence(GameplayCheckProgressSequence);
        StartProgressCheck();
    }

    public void InvokeSessionStart() => OnSessionStart.Invoke();

    /// <summary>Sets and stores the index and raises <see cref="OnCurrentLevelIndexChanged"/>, even when it is unchanged.</summary>
    public void SetCurrentLevelIndex(int newIndex)
    {
        CurrentLevelIndex = newIndex;
        SaveLevelIndex(CurrentLevelIndex);
        OnCurrentLevelIndexChanged.Invoke(CurrentLevelIndex);
    }

    public void SaveLevelIndex(int levelIndex) => SettingsStore.Current.SetInt(PPKey_CurrentLevel, levelIndex);

    public bool IsBonusLevel() => IsIndexBonusLevel(CurrentLevelIndex);

    /// <summary>Every fifth level (indices 4, 9, 14 ...) is a bonus level.</summary>
    public static bool IsIndexBonusLevel(int levelIndex) => (levelIndex + 1) % 5 == 0;

    public int CurrentScoreFactor() => IsBonusLevel() ? ScoreFactorOnBonusLevel : 1;

    /// <summary>Back to level 0 with no stored target curve (developer controls).</summary>
    public void ResetLevel()
    {
        SetCurrentLevelIndex(0);
        SaveLevelIndex(0);
        ClearCurveStoredValues();
    }

    public void ClearCurveStoredValues()
    {
        SettingsStore.Current.DeleteKey(PPKey_LevelCurve);
        SettingsStore.Current.DeleteKey(PPKey_LevelIndexForCurve);
    }

    /// <summary>
    /// Sets the lives and raises <see cref="OnLivesChanged"/>(old, new), even when unchanged. Reaching exactly 0
    /// on a level that can be lost stops the progress check and loses the level.
    /// </summary>
    public void SetNewLives(int value)
    {
        var old = CurrentLives;
        CurrentLives = value;
        OnLivesChanged.Invoke(old, value);
        if (!OverridePreventLose && CurrentLives == 0 && CurrentLevelIndex >= MaxLevelIndexToPreventGameOver)
        {
            StopSequence(GameplayCheckProgressSequence);
            LoseGame();
        }
    }

    public void LoseALife()
    {
        if (!OverridePreventLose)
        {
            SetNewLives(CurrentLives - 1);
        }
    }

    /// <summary>
    /// Draws the level's height scale from <see cref="RandomSeedForScales"/> on the shared generator, then puts
    /// the generator back, so the game's other random draws are as if this had not run.
    /// </summary>
    public void SetRandomScale()
    {
        if (CachedYScales.Count == 0)
        {
            foreach (var t in TransformsToScaleList)
            {
                CachedYScales.Add(t.LocalScale.Y);
            }
        }

        var saved = GameRandom.State;
        GameRandom.InitState(RandomSeedForScales);
        RandomSeedForScales = GameRandom.Range(0, int.MaxValue);
        if (AcceptableScaleList.Count > 0)
        {
            CurrentActiveScale = AcceptableScaleList[GameRandom.Range(0, AcceptableScaleList.Count)];
        }
        else
        {
            Log.Error("GameplayManager - AcceptableScaleList is empty; the height scale stays " + CurrentActiveScale, this);
        }

        for (var i = 0; i < TransformsToScaleList.Count && i < CachedYScales.Count; i++)
        {
            var t = TransformsToScaleList[i];
            var s = t.LocalScale;
            t.LocalScale = new Vector3(s.X, CachedYScales[i] * CurrentActiveScale, s.Z);
        }

        GameRandom.State = saved;
    }

    public void Register(GameplayRegisteredObject registered) => GameplayRegisteredObjects.Add(registered);

    public void Unregister(GameplayRegisteredObject registered) => GameplayRegisteredObjects.Remove(registered);

    /// <summary>Destroys the object of every registered object still alive and empties the set.</summary>
    public void DestroyAllRegisteredObjects()
    {
        // Destroying switches objects off, which unregisters them: walk a copy.
        _registeredScratch.Clear();
        _registeredScratch.AddRange(GameplayRegisteredObjects);
        foreach (var registered in _registeredScratch)
        {
            if (Exists(registered))
            {
                GameObject.Destroy(registered.GameObject);
            }
        }

        _registeredScratch.Clear();
        GameplayRegisteredObjects.Clear();
    }

    /// <summary>Tears a lost level down: its objects, its obstacles, its root.</summary>
    public void GameOverToOtherStateUnsetup()
    {
        DestroyAllRegisteredObjects();
        OnObstacleClear.Invoke();
        if (GameObject.Exists(RootObjectToActivate))
        {
            RootObjectToActivate!.SetActive(false);
        }
    }

    /// <summary>Tears down a level that is abandoned (a paused level left for the menu).</summary>
    public void ForceUnsetup()
    {
        DisableCarving();

        // An abandoned level must not be won or lost from the menu.
        StopSequence(GameplayCheckProgressSequence);
        OnPreGameOver.Invoke();
        GameOverToOtherStateUnsetup();
    }

    // Where the clay, the progress check and the win and loss handling join in; each is written in its own
    // file of this class, and until then the call does nothing.

    /// <summary>When created: the reference cylinder is hidden.</summary>
    partial void HideReferenceCylinder();

    /// <summary>At setup: forward the carving controller's deform start and end to the clay-deformation events.</summary>
    partial void ConnectCarvingEvents();

    /// <summary>At setup: the reference cylinder is shown.</summary>
    partial void ShowReferenceCylinder();

    /// <summary>At game start: start <see cref="GameplayCheckProgressSequence"/> by that name.</summary>
    partial void StartProgressCheck();

    /// <summary>The last life is gone on a level that can be lost: lose the game.</summary>
    partial void LoseGame();

    /// <summary>An abandoned level: switch the carving controller's mesh detection off.</summary>
    partial void DisableCarving();
}

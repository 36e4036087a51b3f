using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.clay;
using Claywheel.Game.core;
using Claywheel.Game.flow;

namespace Claywheel.Game.scoring;

/// <summary>
/// The player's score, which is also the shops' currency. It trickles in while carving takes away clay
/// outside the target, times the bonus-level factor and the streak factor, and a won level adds a bonus per
/// star left. <see cref="CurrentScore"/> lives in memory and returns to 0 at the setup of a new run;
/// <see cref="MaxScore"/>, the best ever, is stored under <see cref="PPKey_MaxScore"/> whenever it rises. The
/// shown score, <see cref="DisplayScore"/>, catches up with the true one step by step as score texts land.
/// <para>
/// The shops are paid from the wallet, <see cref="Coins"/>, not from the score: a score that returns to 0 with
/// every new run would take the player's savings with it. Every award that raises the score pays the same into
/// the wallet, which is stored under <see cref="PPKey_Coins"/> at each change and only falls by purchases.
/// </para>
/// <para>
/// The award loop and the streak run once per frame after the updates, when the clay's carving step of the
/// frame is known. The loop keeps the timing of a timed sequence (first award after
/// <see cref="MinTimeBeforeFirstScore"/>, then every <see cref="DelayBetweenScores"/> of game time, never in the
/// frame it was armed) without allocating when carving starts and stops.
/// </para>
/// </summary>
public sealed class ScoreManager : Component
{
    public const string PPKey_MaxScore = "PPKey_MaxScore";

    public const string PPKey_Coins = "PPKey_Coins";

    private static ScoreManager? _instance;

    /// <summary>Master switch: while false nothing is added, no level bonus is paid and level ends refresh nothing.</summary>
    public bool IsScoringAllowed = true;

    public int MaxScore;

    public int CurrentScore;

    public int DisplayScore;

    /// <summary>The wallet: coins earned over every run and not yet spent. Never below 0.</summary>
    public int Coins;

    /// <summary>Raised with the wallet whenever it is loaded or changes.</summary>
    public readonly SafeEvent<int> OnCoinsChanged = new();

    /// <summary>Raised by every <see cref="SetCurrentScore"/>, also when the value is unchanged.</summary>
    public readonly SafeEvent<int> OnCurrentScoreChanged = new();

    public readonly SafeEvent<int> OnMaxScoreChanged = new();

    /// <summary>Raised by every <see cref="RefreshScore"/>: whether it raised the maximum.</summary>
    public readonly SafeEvent<bool> OnNewRecordReached = new();

    /// <summary>An award: its amount and the screen point (pixels) where its text should appear.</summary>
    public readonly SafeEvent<int, Vector2> OnScoreAdded = new();

    public readonly SafeEvent<int> OnDisplayScoreChanged = new();

    /// <summary>Seconds of game time from the start of useful carving to the first award.</summary>
    public float MinTimeBeforeFirstScore = 0.1f;

    /// <summary>Seconds of game time between awards while useful carving goes on.</summary>
    public float DelayBetweenScores = 0.25f;

    public int ScoreAmountPerDelay = 1;

    /// <summary>Bonus per star left when a level is won.</summary>
    public int ScoreOnLevelCompletePerLifeStar;

    /// <summary>Score displays shown right now (score texts on their way).</summary>
    public int CurrentlyActiveDisplays;

    public readonly SafeEvent<int, int> OnCurrentlyActiveDisplaysChanged = new();

    /// <summary>Enables the streak factor (an experiment switches it on).</summary>
    public bool UseStreakBonusScore;

    /// <summary>Seconds of real time that carving which takes nothing may last before the streak is lost.</summary>
    public float MaxDelayBetweenUsefulsToKeepFactor = 0.25f;

    public int MaxStreakScoreFactor = 5;

    /// <summary>Streak seconds at which the factor reaches <see cref="MaxStreakScoreFactor"/>.</summary>
    public float TimeToReachMaxStreakScoreFactor = 5f;

    /// <summary>Real time of the last frame of useful carving.</summary>
    public float LastStreakTime = -1f;

    public readonly SafeEvent<float, ScoreManager> OnCurrentStreakTimeChanged = new();

    public readonly SafeEvent<int> OnCurrentStreakFactorChanged = new();

    /// <summary>The clay whose carving steps decide whether an award counts; the gameplay's clay when not set.</summary>
    public MeshDeform? ClayMeshDeform;

    private bool _isScoring;
    private double _nextAwardAt;
    private int _armedFrame;
    private float _currentStreakTime;
    private int _currentStreakBonusScoreFactor = 1;
    private GameplayManager? _gameplay;

    /// <summary>The scene's score manager, looked up on first use and kept.</summary>
    public static ScoreManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<ScoreManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>Game seconds of the current streak; every set raises <see cref="OnCurrentStreakTimeChanged"/>.</summary>
    public float CurrentStreakTime
    {
        get => _currentStreakTime;
        set
        {
            _currentStreakTime = value;
            OnCurrentStreakTimeChanged.Invoke(value, this);
        }
    }

    /// <summary>The streak's multiplier, 1 to <see cref="MaxStreakScoreFactor"/>; every set raises <see cref="OnCurrentStreakFactorChanged"/>.</summary>
    public int CurrentStreakBonusScoreFactor
    {
        get => _currentStreakBonusScoreFactor;
        set
        {
            _currentStreakBonusScoreFactor = value;
            OnCurrentStreakFactorChanged.Invoke(value);
        }
    }

    private MeshDeform? Clay => Exists(ClayMeshDeform) ? ClayMeshDeform : GameplayManager.Instance?.ModifyingMeshController?.MeshDeform;

    protected override void Awake()
    {
        _instance = this;
        LoadMaxScore();
        LoadCoins();
        _gameplay = GameplayManager.Instance;
        if (_gameplay is null)
        {
            return;
        }

        _gameplay.OnSetupGameplayDone.AddListener(OnSetupGameplayDone);
        _gameplay.OnGameOver.AddListener(OnGameOver);
        _gameplay.OnGameWon.AddListener(OnGameWon);
        _gameplay.OnClayDeformationStart.AddListener(StartClayDeformationLoop);
        _gameplay.OnClayDeformationEnd.AddListener(EndClayDeformationLoop);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void SetCurrentScore(int newValue)
    {
        CurrentScore = newValue;
        OnCurrentScoreChanged.Invoke(newValue);
    }

    /// <summary>
    /// An award from carving: counts only while scoring is allowed and the clay's latest carving step took clay
    /// away; a positive award with <paramref name="shouldSpawnFloatingText"/> is announced at
    /// <paramref name="floatingPosition"/> (screen pixels).
    /// </summary>
    public void AddToCurrentScore(int addValue, bool shouldSpawnFloatingText, Vector2 floatingPosition)
    {
        var clay = Clay;
        if (!IsScoringAllowed || clay is null || !clay.WasUsefulDeform)
        {
            return;
        }

        if (addValue > 0 && shouldSpawnFloatingText)
        {
            OnScoreAdded.Invoke(addValue, floatingPosition);
        }

        Earn(addValue);
    }

    /// <summary>Adds without any check; a gain goes into the wallet too.</summary>
    public void AddToCurrentScore(int addValue) => Earn(addValue);

    /// <summary>
    /// Pays <paramref name="amount"/> coins into the wallet and stores it; the score is left alone. For rewards
    /// that are coins only. Nothing happens for 0 or less; the wallet stops at the largest whole number.
    /// </summary>
    public void AddCoins(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        Coins = (int)Math.Min(int.MaxValue, (long)Coins + amount);
        SettingsStore.Current.SetInt(PPKey_Coins, Coins);
        OnCoinsChanged.Invoke(Coins);
    }

    /// <summary>
    /// Pays <paramref name="price"/> from the wallet when it holds that much (equal is enough), storing the new
    /// wallet and <paramref name="with"/> (what the payment buys) in one write, so that a crash keeps both or
    /// neither. False, with nothing changed, when the wallet is short or the price is below 0.
    /// </summary>
    public bool TryPayCoins(int price, params ReadOnlySpan<SettingsStore.Change> with)
    {
        if (price < 0 || Coins < price)
        {
            return false;
        }

        var left = Coins - price;
        var changes = new SettingsStore.Change[with.Length + 1];
        changes[0] = SettingsStore.Change.ForInt(PPKey_Coins, left);
        with.CopyTo(changes.AsSpan(1));
        SettingsStore.Current.SetAll(changes);
        Coins = left;
        OnCoinsChanged.Invoke(Coins);
        return true;
    }

    /// <summary>
    /// The stored wallet, 0 when there is none. A player from before the wallet has a best score but no wallet:
    /// the score they could spend was never kept, so every start gave them 0 to spend, and 0 is where they go on.
    /// </summary>
    public void LoadCoins()
    {
        Coins = SettingsStore.Current.GetInt(PPKey_Coins, 0);
        if (Coins < 0)
        {
            Log.Warning("ScoreManager - the stored wallet " + Coins.ToString(CultureInfo.InvariantCulture) + " is below 0; it starts from 0", this);
            Coins = 0;
        }

        OnCoinsChanged.Invoke(Coins);
    }

    /// <summary>Stores a new maximum if there is one, tells whether this raised it, and shows the true score.</summary>
    public void RefreshScore()
    {
        var before = MaxScore;
        UpdateAndSaveMaxScore();
        OnNewRecordReached.Invoke(MaxScore > before);
        RefreshScoreTotal();
    }

    public void UpdateAndSaveMaxScore()
    {
        if (CurrentScore > MaxScore)
        {
            MaxScore = CurrentScore;
            SettingsStore.Current.SetInt(PPKey_MaxScore, MaxScore);
            OnMaxScoreChanged.Invoke(MaxScore);
        }
    }

    public void RefreshScoreTotal()
    {
        DisplayScore = CurrentScore;
        OnDisplayScoreChanged.Invoke(DisplayScore);
    }

    /// <summary>One step of the shown score toward the true score (never past it); announced in every case.</summary>
    public void RefreshScoreSingleUpdate()
    {
        if (DisplayScore < CurrentScore)
        {
            var step = ScoreAmountPerDelay * CurrentScoreFactor();
            DisplayScore = Math.Min(CurrentScore, DisplayScore + step);
        }

        OnDisplayScoreChanged.Invoke(DisplayScore);
    }

    public void ChangeDisplayCount(bool shouldAdd)
    {
        var old = CurrentlyActiveDisplays;
        CurrentlyActiveDisplays += shouldAdd ? 1 : -1;
        OnCurrentlyActiveDisplaysChanged.Invoke(old, CurrentlyActiveDisplays);
    }

    /// <summary>The reward of the doubling video: the score doubles, and what it gains goes into the wallet.</summary>
    public void DoubleScore()
    {
        Earn(CurrentScore);
        RefreshScore();
    }

    public void LoadMaxScore()
    {
        MaxScore = SettingsStore.Current.GetInt(PPKey_MaxScore, 0);
        OnMaxScoreChanged.Invoke(MaxScore);
    }

    /// <summary>For developer controls: forgets the best score without telling anyone.</summary>
    public void ResetMaxScore()
    {
        MaxScore = 0;
        SettingsStore.Current.SetInt(PPKey_MaxScore, 0);
    }

    public void AddScorePerLevelOver()
    {
        var gameplay = GameplayManager.Instance;
        if (IsScoringAllowed && gameplay is not null && gameplay.CanGiveScoreOnLevelOver)
        {
            Earn(ScoreOnLevelCompletePerLifeStar * gameplay.CurrentLives);
        }
    }

    /// <summary>
    /// Raises (or, for a level won below 0 stars, lowers) the score; a gain is paid into the wallet as well, a
    /// loss takes nothing from it, since coins once earned are the player's.
    /// </summary>
    private void Earn(int amount)
    {
        SetCurrentScore(CurrentScore + amount);
        AddCoins(amount);
    }

    /// <summary>Useful carving began: the award loop starts over (one loop, even if a start comes without its end).</summary>
    public void StartClayDeformationLoop()
    {
        _isScoring = true;
        _nextAwardAt = Time.GameTime + MinTimeBeforeFirstScore;
        _armedFrame = Time.FrameCount;
    }

    public void EndClayDeformationLoop() => _isScoring = false;

    /// <summary>True between the start and the end of useful carving.</summary>
    public bool IsScoringLoopRunning => _isScoring;

    protected override void LateUpdate()
    {
        ScoringLoop();
        UpdateStreak();
    }

    private void UpdateStreak()
    {
        if (!UseStreakBonusScore || GameLogic.Instance?.CurrentState is not GameStateGameplay)
        {
            return;
        }

        var clay = Clay;
        var wasDeform = clay is not null && clay.WasDeform;
        if (wasDeform && clay!.WasUsefulDeform)
        {
            CurrentStreakTime += Time.DeltaTime;
            LastStreakTime = (float)Time.RealtimeSinceStartup;
            var t = TimeToReachMaxStreakScoreFactor > 0 ? Math.Clamp(CurrentStreakTime / TimeToReachMaxStreakScoreFactor, 0f, 1f) : 1f;
            CurrentStreakBonusScoreFactor = (int)MathF.Floor(1 + ((MaxStreakScoreFactor - 1) * t));
            return;
        }

        if (wasDeform && Time.RealtimeSinceStartup - LastStreakTime < MaxDelayBetweenUsefulsToKeepFactor)
        {
            return;
        }

        CurrentStreakBonusScoreFactor = 1;
        CurrentStreakTime = 0;
    }

    private int CurrentScoreFactor() => GameplayManager.Instance?.CurrentScoreFactor() ?? 1;

    private void OnSetupGameplayDone(bool didWin, bool keepScore)
    {
        if (!didWin && !keepScore)
        {
            SetCurrentScore(0);
            RefreshScoreTotal();
        }
    }

    private void OnGameWon(int levelIndex)
    {
        if (IsScoringAllowed)
        {
            AddScorePerLevelOver();
            RefreshScore();
        }
    }

    private void OnGameOver(int levelIndex)
    {
        if (IsScoringAllowed)
        {
            RefreshScore();
        }
    }

    private void ScoringLoop()
    {
        if (!_isScoring || Time.FrameCount <= _armedFrame || Time.GameTime < _nextAwardAt)
        {
            return;
        }

        var amount = ScoreAmountPerDelay * CurrentScoreFactor() * CurrentStreakBonusScoreFactor;
        AddToCurrentScore(amount, true, AwardPosition());
        _nextAwardAt = Time.GameTime + DelayBetweenScores;
        _armedFrame = Time.FrameCount;
    }

    private static Vector2 AwardPosition()
    {
        var pointer = Engine.Input.Input.PrimaryPosition;
        var gameplay = GameplayManager.Instance;
        return gameplay is null ? pointer : gameplay.GetFingerVectorScreenSpace(pointer);
    }
}

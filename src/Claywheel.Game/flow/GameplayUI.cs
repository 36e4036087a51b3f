using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.localisation;
using Claywheel.Game.scoring;

namespace Claywheel.Game.flow;

/// <summary>
/// Keeps the HUD in step with the game: the level title and number, the progress bar and its percentage, the
/// stars, the level dots, the current and best score on the gameplay, won and lost screens, the new-record
/// badges, the score's pulse and the floating texts (score awards, praise at milestones, the perfect win). It
/// only listens and draws. Texts come from the localisation runtime; numbers are plain decimal integers.
/// <para>
/// The pulse (grow, hold while score texts are on their way, shrink) steps once per frame after the updates,
/// as a timed sequence restarted at every new score would, but without allocating: it restarts several times
/// a second while carving.
/// </para>
/// </summary>
public sealed class GameplayUI : Component
{
    private static readonly string[] PercentTexts = BuildPercentTexts();
    private static GameplayUI? _instance;

    public Text? LevelText;
    public Text? LevelPrefixText;
    public Text? LevelTextGameOver;
    public Text? LevelPrefixTextGameOver;

    public Slider? ProgressSlider;
    public Text? ProgressText;

    public string PrefixTextTutorialLevelKey = "Tutorial_title";
    public string PrefixTextLevelKey = "UI_gameplay_level";
    public string PrefixTextBonusLevelKey = "UI_gameplay_bonuslevel_title";

    /// <summary>Keys of the praise texts, shown in rotation.</summary>
    public List<string> FloatingTextValues = ["Perfect!"];

    public string FloatingTextValuePerfect = "UI_gameplay_perfect";

    /// <summary>
    /// A perfect win is shown by the won screen in a place of its own (<see cref="TakePerfect"/>) rather than
    /// as a word rising in the middle, where it met the level's title and outlived the screen.
    /// </summary>
    public bool ShowPerfectOnWonScreen;
    public int CurrentFloatingTextValueIndex;

    /// <summary>The default floating-text object (carries a <see cref="FloatingText"/>).</summary>
    public Template? FloatingTextWordTemplate;

    /// <summary>Parent and anchor of the floating texts.</summary>
    public RectTransform? FloatingTextScreenMiddleRoot;

    public GameObject? LivesObject;

    /// <summary>One image per life; lost lives turn <see cref="LifeLostColor"/> from the first image on.</summary>
    public List<Image> LivesImageList = [];

    public Color LifeLostColor = new(1, 0, 0, 1);
    public Color LifeNormalColor = Color.White;

    /// <summary>A held life's picture and a lost one's; a life left unset keeps the picture it has.</summary>
    public Sprite? LifeNormalSprite;

    public Sprite? LifeLostSprite;

    /// <summary>The tap-and-hold indicator's rectangle in the HUD; the streak display mirrors with it.</summary>
    public RectTransform? TapHoldUIRectTransform;

    public Text? HighScoreMenuText;
    public Text? HighScoreGameOver;
    public Text? HighScoreGameWon;

    public Text? CurrentScoreGameOver;
    public Text? CurrentScoreGameWon;
    public Text? CurrentScoreGameplay;

    private RectTransform? _transformCurrentScoreGameplay;
    private Vector3 _scaleCurrentScoreGameplay = Vector3.One;

    /// <summary>Seconds of the pulse's growth, and of its shrinking.</summary>
    public float ScaleTime = 0.25f;

    /// <summary>Scale factor over the pulse (0..1); the scene supplies it.</summary>
    public Curve ScaleCurve = new();

    /// <summary>Least seconds the score stays enlarged.</summary>
    public float DelayAfterLastEntryBeforeScaleDown = 1f;

    public GameObject? NewRecordGameOver;
    public GameObject? NewRecordGameWon;

    /// <summary>The floating-text object of score awards.</summary>
    public Template? ScoreFloatingTextWordTemplate;

    /// <summary>Where score texts fly to.</summary>
    public Transform? ScoreFloatingTextTargetTransform;

    public Vector3 ScoreFloatingTextOffsetEnd;
    public Vector3 ScoreFloatingTextOffsetStart;

    public GameObject? LevelDotsRootRootObject;
    public GameObject? LevelDotsRootObject;
    public List<LevelAreaNode> LevelAreaNodeList = [];

    public GameObject? StarsLivesRootObject;
    public GameObject? ZonesAreasRootObject;

    public bool CanSpawnDifferenceAwesomeTexts = true;

    public StreakScoreUI? StreakScoreUI;

    /// <summary>Where the pulse stands: 0..1 growing or holding, below 0 shrinking.</summary>
    public float tCurrent;

    private GameplayManager? _gameplay;
    private ScoreManager? _score;
    private GameLogic? _logic;
    private LocalizationRuntimeManager? _localisation;
    private int _levelShown = -1;
    private bool _perfectPending;
    private PulsePhase _pulse;
    private float _pulseT;
    private double _holdUntil;
    private int _pulseFrame;

    private enum PulsePhase
    {
        Idle,
        Grow,
        HoldDelay,
        HoldWhileDisplays,
        Shrink,
    }

    /// <summary>The scene's HUD; found in the scene when none has made itself the instance.</summary>
    public static GameplayUI? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<GameplayUI>(includeInactive: true);
            }

            return _instance;
        }
    }

    private static LocalizationRuntimeManager Localisation => LocalizationRuntimeManager.Instance;

    /// <summary>True while the score's pulse runs.</summary>
    public bool IsPulsing => _pulse != PulsePhase.Idle;

    protected override void Awake()
    {
        _instance = this;
        _gameplay = GameplayManager.Instance;
        _score = ScoreManager.Instance;
        _logic = GameLogic.Instance ?? Scene.Find<GameLogic>(includeInactive: true);
        if (_gameplay is not null)
        {
            _gameplay.OnCurrentLevelIndexChanged.AddListener(OnLevelNumberChangedListener);
            _gameplay.OnPerfect.AddListener(OnPerfectListener);
            _gameplay.OnProgressSetup.AddListener(OnProgressSetupListener);
            _gameplay.OnProgressUpdate.AddListener(OnProgressUpdateListener);
            _gameplay.OnReportDifferenceAchieved.AddListener(OnReportDifferenceAchievedListener);
            _gameplay.OnLivesChanged.AddListener(OnLivesChanged);
        }

        _logic?.OnStateChanged.AddListener(OnGameStateChanged);
        if (_score is not null)
        {
            _score.OnDisplayScoreChanged.AddListener(OnDisplayScoreChanged);
            _score.OnMaxScoreChanged.AddListener(OnMaxScoreChanged);
            _score.OnNewRecordReached.AddListener(OnNewRecordReached);
            _score.OnScoreAdded.AddListener(OnScoreAdded);
            _score.OnCurrentlyActiveDisplaysChanged.AddListener(OnCurrentlyActiveDisplaysChanged);
        }

        _gameplay?.OnGameWon.AddListener(OnGameWon);

        if (CurrentScoreGameplay is not null)
        {
            _transformCurrentScoreGameplay = CurrentScoreGameplay.RectTransform;
            _scaleCurrentScoreGameplay = _transformCurrentScoreGameplay.LocalScale;
        }

        if (_score is not null)
        {
            // The end screens show the best score from the start too, not only once it rises.
            OnMaxScoreChanged(_score.MaxScore);
        }

        StreakScoreUI?.Setup();

        // Texts written by code follow a change of language as the bound ones do.
        _localisation = Localisation;
        _localisation.OnLanguageChanged.AddListener(OnLanguageChanged);

        // Woken after the game began: catch up with what was announced before.
        if (_logic?.CurrentState is { } state)
        {
            OnGameStateChanged(_logic.LastState, state);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }

        if (LocalizationRuntimeManager.HasRawInstance && _localisation is not null)
        {
            _localisation.OnLanguageChanged.RemoveListener(OnLanguageChanged);
        }
    }

    /// <summary>The level's title and number (the tutorial's title during the tutorial), then the dots.</summary>
    public void OnLevelNumberChangedListener(int level)
    {
        _levelShown = level;
        RefreshLevelTexts(level);
        SetLevelAreaNodesToLevelIndex(level, false);
    }

    /// <summary>Dot p = level mod dots: dots before it filled, it selected; with <paramref name="isThisActive"/> its fill too.</summary>
    public void SetLevelAreaNodesToLevelIndex(int level, bool isThisActive)
    {
        var count = LevelAreaNodeList.Count;
        if (count == 0)
        {
            return;
        }

        var p = ((level % count) + count) % count;
        for (var i = 0; i < count; i++)
        {
            var node = LevelAreaNodeList[i];
            node.SetFillActive(i < p || (isThisActive && i == p));
            node.SetBGSelected(i == p);
        }
    }

    public void OnGameStateChanged(State? oldState, State? newState)
    {
        var isMenu = newState is GameStateMenu;

        // The won screen pops its own stars in.
        SetShown(LivesObject, !isMenu && newState is not GameStateLevelWon);
        SetShown(LevelDotsRootObject, !isMenu);
        if (newState is GameStateGameplay or GameStateMenu)
        {
            _perfectPending = false;
        }

        if (newState is GameStateGameplay && _gameplay is not null)
        {
            OnLevelNumberChangedListener(_gameplay.CurrentLevelIndex);
        }
    }

    public void OnLivesChanged(int oldLives, int newLives)
    {
        for (int image = LivesImageList.Count - 1, i = 0; image >= 0; image--, i++)
        {
            var held = i < newLives;
            var life = LivesImageList[image];
            life.Color = held ? LifeNormalColor : LifeLostColor;
            if ((held ? LifeNormalSprite : LifeLostSprite) is { } sprite)
            {
                life.Sprite = sprite;
            }
        }
    }

    public void OnProgressSetupListener(float minValue, float maxValue)
    {
        if (ProgressSlider is null || !ProgressSlider.Enabled)
        {
            return;
        }

        ProgressSlider.SetRange(minValue, maxValue);
        ProgressSlider.Value = minValue;
        SetPercent(minValue);
    }

    /// <summary>Moves the bar forward only: it never goes back during a level.</summary>
    public void OnProgressUpdateListener(float currentValue, float maxValue)
    {
        if (ProgressSlider is null || !ProgressSlider.Enabled || currentValue <= ProgressSlider.Value)
        {
            return;
        }

        ProgressSlider.Value = currentValue;
        SetPercent(currentValue);
    }

    public void SetProgressSliderActive(bool value) => ProgressSlider?.GameObject.SetActive(value);

    public void OnDisplayScoreChanged(int newScore)
    {
        var text = NumberTexts.Get(newScore);
        SetText(CurrentScoreGameplay, text);
        SetText(CurrentScoreGameOver, text);
        SetText(CurrentScoreGameWon, text);
        if (newScore > 0)
        {
            RestartPulse();
        }
    }

    public void OnMaxScoreChanged(int maxScore)
    {
        var text = NumberTexts.Get(maxScore);
        SetText(HighScoreGameWon, text);
        SetText(HighScoreGameOver, text);
        SetText(HighScoreMenuText, text);
    }

    public void OnNewRecordReached(bool isNewRecordReached)
    {
        NewRecordGameOver?.SetActive(isNewRecordReached);
        NewRecordGameWon?.SetActive(isNewRecordReached);
    }

    public void OnScoreAdded(int scoreAmount, Vector2 pos) =>
        SpawnFloatingText(ScoreText(scoreAmount), FloatingTextScreenMiddleRoot, ScoreFloatingTextWordTemplate, pos);

    /// <summary>A text that flies from <paramref name="startPos"/> (screen pixels) to the score.</summary>
    public FloatingText? SpawnFloatingText(string text, RectTransform? root, Template? overrideTemplate, Vector2 startPos)
    {
        var template = overrideTemplate ?? FloatingTextWordTemplate;
        if (template is null || root is null)
        {
            return null;
        }

        var position = new Vector3(startPos, 0) + ScoreFloatingTextOffsetStart;
        var instance = Pool.Instance.Spawn(template, position, Quaternion.Identity, root.Transform);
        var floating = instance.GameObject.GetComponent<FloatingText>();
        if (floating is null)
        {
            return null;
        }

        if (floating.Text is not null)
        {
            floating.Text.Value = text;
        }

        floating.ShouldOverrideEndPosition = true;
        floating.OverrideEndPosition = (ScoreFloatingTextTargetTransform?.Position ?? position) + ScoreFloatingTextOffsetEnd;
        floating.Enabled = true;
        return floating;
    }

    /// <summary>A text that rises in place at the middle of <paramref name="root"/>.</summary>
    public FloatingText? SpawnFloatingText(string text, RectTransform? root, Template? overrideTemplate)
    {
        var template = overrideTemplate ?? FloatingTextWordTemplate;
        if (template is null || root is null)
        {
            return null;
        }

        var anchored = root.AnchoredPosition;
        var instance = Pool.Instance.Spawn(template, new Vector3(anchored, 0), Quaternion.Identity, root.Transform);
        instance.LocalPosition = Vector3.Zero;
        var floating = instance.GameObject.GetComponent<FloatingText>();
        if (floating is null)
        {
            return null;
        }

        if (floating.Text is not null)
        {
            floating.Text.Value = text;
        }

        floating.ShouldOverrideEndPosition = false;
        floating.Enabled = true;
        return floating;
    }

    public void OnReportDifferenceAchievedListener()
    {
        if (CanSpawnDifferenceAwesomeTexts && !IsPlayingTutorial)
        {
            SpawnFloatingText(GetFloatingTextValue(), FloatingTextScreenMiddleRoot, null);
        }
    }

    /// <summary>The next praise word, in rotation through <see cref="FloatingTextValues"/>.</summary>
    public string GetFloatingTextValue()
    {
        if (FloatingTextValues.Count == 0)
        {
            return string.Empty;
        }

        var index = ((CurrentFloatingTextValueIndex % FloatingTextValues.Count) + FloatingTextValues.Count) % FloatingTextValues.Count;
        var key = FloatingTextValues[index];
        CurrentFloatingTextValueIndex = (index + 1) % FloatingTextValues.Count;
        return Localisation.GetCurrentLanguageValueForKey(key, this);
    }

    public void OnPerfectListener()
    {
        if (IsPlayingTutorial)
        {
            return;
        }

        if (ShowPerfectOnWonScreen)
        {
            _perfectPending = true;
        }
        else
        {
            SpawnFloatingText(Localisation.GetCurrentLanguageValueForKey(FloatingTextValuePerfect, this), FloatingTextScreenMiddleRoot, null);
        }
    }

    /// <summary>Whether the win just announced was perfect (and not the tutorial's); answers once per win.</summary>
    public bool TakePerfect()
    {
        var perfect = _perfectPending;
        _perfectPending = false;
        return perfect;
    }

    public void OnGameWon(int passedLevelIndex) => SetLevelAreaNodesToLevelIndex(passedLevelIndex, true);

    /// <summary>The four praise keys of the shipped game, in order.</summary>
    public void ResetFloatingTextKeys() =>
        FloatingTextValues = ["UI_gameplay_awesome", "UI_gameplay_great", "UI_gameplay_cool", "UI_gameplay_nice"];

    private bool IsPlayingTutorial => _gameplay is not null && _gameplay.IsPlayingTutorial;

    private static void SetShown(GameObject? go, bool value)
    {
        if (go is not null && go.ActiveSelf != value)
        {
            go.SetActive(value);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static string ScoreText(int amount) => NumberTexts.WithPlus(amount);

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i <= 100; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }

    private void OnCurrentlyActiveDisplaysChanged(int oldCount, int newCount)
    {
    }

    private void OnLanguageChanged(int previous, int index)
    {
        // Only texts that a level has written: before the first setup there is nothing to translate.
        if (_levelShown >= 0)
        {
            RefreshLevelTexts(_levelShown);
        }
    }

    private void RefreshLevelTexts(int level)
    {
        var localisation = Localisation;
        if (_gameplay is not null && _gameplay.IsPlayingTutorial)
        {
            var title = localisation.GetCurrentLanguageValueForKey(PrefixTextTutorialLevelKey, this);
            SetText(LevelText, title);
            SetText(LevelTextGameOver, title);
            return;
        }

        var isBonus = _gameplay is not null && GameplayManager.IsIndexBonusLevel(_gameplay.CurrentLevelIndex);
        var prefix = localisation.GetCurrentLanguageValueForKey(isBonus ? PrefixTextBonusLevelKey : PrefixTextLevelKey, this);
        var bonusMod = _gameplay is null || _gameplay.BonusLevelMod <= 0 ? 1 : _gameplay.BonusLevelMod;
        var number = NumberTexts.Get(isBonus ? (level + 1) / bonusMod : level + 1);
        SetText(LevelPrefixText, prefix);
        SetText(LevelPrefixTextGameOver, prefix);
        SetText(LevelText, number);
        SetText(LevelTextGameOver, number);
    }

    private void SetPercent(float value)
    {
        if (ProgressText is null)
        {
            return;
        }

        var percent = (int)MathF.Floor(value * 100);
        ProgressText.Value = (uint)percent < PercentTexts.Length ? PercentTexts[percent] : percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private void SetScoreScale(float x)
    {
        if (_transformCurrentScoreGameplay is not null)
        {
            _transformCurrentScoreGameplay.LocalScale = _scaleCurrentScoreGameplay * ScaleCurve.Evaluate(x);
        }
    }

    protected override void LateUpdate()
    {
        if (_pulse != PulsePhase.Idle && Time.FrameCount > _pulseFrame)
        {
            StepPulse();
        }
    }

    /// <summary>A new score: the pulse starts over, growing again from where it stands.</summary>
    private void RestartPulse()
    {
        _pulseT = 0;
        if (tCurrent < 0)
        {
            // It was shrinking: grow again from where the shrinking had brought it.
            tCurrent += 1;
            _pulseT = tCurrent * ScaleTime;
        }
        else if (tCurrent > 0)
        {
            _pulseT = tCurrent * ScaleTime;
        }

        _pulse = PulsePhase.Grow;
        _pulseFrame = Time.FrameCount;
        StepPulse();
    }

    /// <summary>Runs the pulse up to its next wait: the next frame, the end of the hold, or the last score text.</summary>
    private void StepPulse()
    {
        while (true)
        {
            switch (_pulse)
            {
                case PulsePhase.Grow:
                    if (_pulseT < ScaleTime)
                    {
                        SetScoreScale(_pulseT / ScaleTime);
                        _pulseT += Time.DeltaTime;
                        tCurrent = _pulseT / ScaleTime;
                        return;
                    }

                    SetScoreScale(1);
                    _holdUntil = Time.GameTime + DelayAfterLastEntryBeforeScaleDown;
                    _pulse = PulsePhase.HoldDelay;
                    return;
                case PulsePhase.HoldDelay:
                    if (Time.GameTime < _holdUntil)
                    {
                        return;
                    }

                    _pulse = PulsePhase.HoldWhileDisplays;
                    continue;
                case PulsePhase.HoldWhileDisplays:
                    if (_score is not null && _score.CurrentlyActiveDisplays > 0)
                    {
                        return;
                    }

                    _pulseT = 0;
                    _pulse = PulsePhase.Shrink;
                    continue;
                case PulsePhase.Shrink:
                    if (_pulseT < ScaleTime)
                    {
                        SetScoreScale(1 - (_pulseT / ScaleTime));
                        _pulseT += Time.DeltaTime;
                        tCurrent = -_pulseT / ScaleTime;
                        return;
                    }

                    SetScoreScale(0);
                    _pulse = PulsePhase.Idle;
                    return;
                default:
                    return;
            }
        }
    }
}

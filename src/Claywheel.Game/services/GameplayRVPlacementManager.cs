using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;

namespace Claywheel.Game.services;

/// <summary>
/// The skip button of levels with obstacles: shown some seconds into such a level and shaken now and then;
/// a rewarded video watched to the end clears the level's obstacles. With <see cref="UseSkipPeriod"/> the time
/// of the last watched video is stored and no level gets obstacles for <see cref="SkipPeriod"/> after it.
/// Does nothing until <see cref="Setup"/>.
/// </summary>
public sealed class GameplayRVPlacementManager : Component
{
    public const string PPKey_LastWatchedSkipTime = "LastWatchedSkipTime";
    /// <summary>
    /// Writing and parsing share this layout and the invariant culture; midnight on 1 January 1970
    /// reads "1970_01_01_00_00_00". Changing it makes times already stored unreadable, and they
    /// then count as never watched.
    /// </summary>
    public const string DateTimeFormat = "yyyy_MM_dd_HH_mm_ss";
    public const string WaitShowButtonSequence = "WaitShowButtonCRT";
    public const string WaitAndShakeSequence = "WaitAndShakeCRT";

    public static readonly DateTime DateTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Built from DateTime1970, so it must stay below it: static fields are initialised in the
    /// order they are written.
    /// </summary>
    public static readonly string DateTime1970s = DateTime1970.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    private static GameplayRVPlacementManager? _instance;

    private readonly ShowButtonRoutine _showButton;
    private readonly ShakeRoutine _shake;
    private Button? _subscribedButton;
    private GameplayManager? _gameplay;
    private GameLogic? _logic;
    private TolvaneQuarnAdsManager? _ads;
    private PausedOffer _pausedOffer;

    public Button? SkipButton;
    public float TimeBeforeShowingSkip = 20f;
    public RectTransform? ButtonTransform;
    public Canvas? SkipCanvas;
    public float WaitTimeBeforeShake = 2f;
    public float ShakeTime = 2f;
    public Curve ShakeCurve = new();
    public float ShakeAngleRotation = 30f;
    /// <summary>
    /// When false, the button also waits until the ads manager reports a video ready; when true, it
    /// appears as soon as the time is up.
    /// </summary>
    public bool OverrideShowButtonEventIfNoVideo = true;
    public bool UseSkipPeriod;
    /// <summary>
    /// In seconds, compared inclusively: with 60, a video watched exactly 60 seconds ago still
    /// keeps obstacles off, one watched 61 seconds ago does not.
    /// </summary>
    public float SkipPeriod;
    public string LastWatchedDateTimeString = string.Empty;
    /// <summary>
    /// Stays at the default, year 1, until Setup reads the store, a video is watched or the time is
    /// reset. After a save it holds fractions of a second that the stored text drops.
    /// </summary>
    public DateTime LastWatchDateTime;

    /// <summary>The local wall clock; a test sets its own.</summary>
    public Func<DateTime> Now = static () => DateTime.Now;

    public static GameplayRVPlacementManager? Instance
    {
        get
        {
            // The search includes inactive objects, so the manager is found even before its Awake
            // has run. Without a current scene the result is null.
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<GameplayRVPlacementManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>Obstacles stay off: the skip period is in use and the last watched video is at most that long ago.</summary>
    public bool AreObstaclesDisabledByLastWatch => UseSkipPeriod && (Now() - LastWatchDateTime).TotalSeconds <= SkipPeriod;

    public bool IsShown => SkipCanvas is not null && SkipCanvas.Enabled;

    public GameplayRVPlacementManager()
    {
        _showButton = new ShowButtonRoutine(this);
        _shake = new ShakeRoutine(this);
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_subscribedButton is not null)
        {
            _subscribedButton.OnClick -= OnSkipButtonClicked;
        }

        // Uses the objects remembered by Setup; if Setup never ran, they are null and there is
        // nothing to remove.
        _gameplay?.OnGameSetupBeforeCarving.RemoveListener(OnGameSetupBeforeCarving);
        _logic?.OnStateChanged.RemoveListener(OnGameStateChanged);
        _ads?.OnRewardVideoCompletedEvent.RemoveListener(OnRewardVideoCompletedEventListener);
        // Another instance may have registered itself since; its registration must survive this
        // one's destruction.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void Setup()
    {
        // The button's canvas is first switched on in play, 20 s into a level.
        SkipCanvas?.ReserveDrawRoom();
        if (UseSkipPeriod)
        {
            LastWatchedDateTimeString = SettingsStore.Current.GetString(PPKey_LastWatchedSkipTime, DateTime1970s);

            // A value that does not read in the stored layout counts as never watched.
            LastWatchDateTime = DateTime.TryParseExact(LastWatchedDateTimeString, DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)
                ? parsed
                : DateTime1970;
        }

        // Taking the handler off first keeps a repeated Setup from answering one click twice.
        if (_subscribedButton is not null)
        {
            _subscribedButton.OnClick -= OnSkipButtonClicked;
        }

        _subscribedButton = SkipButton;
        if (SkipButton is not null)
        {
            SkipButton.OnClick += OnSkipButtonClicked;
        }

        // The managers are looked up only here, so they must be in the scene when Setup runs for
        // their events to arrive.
        _gameplay = GameplayManager.Instance;
        _gameplay?.OnGameSetupBeforeCarving.AddListener(OnGameSetupBeforeCarving);
        _logic = GameLogic.Instance;
        _logic?.OnStateChanged.AddListener(OnGameStateChanged);
        _ads = TolvaneQuarnAdsManager.Instance;
        _ads?.OnRewardVideoCompletedEvent.AddListener(OnRewardVideoCompletedEventListener);
        Hide();
    }

    /// <summary>
    /// Stores the time whether or not UseSkipPeriod is on, so a period switched on later still
    /// counts from the last watched video.
    /// </summary>
    public void SaveLastWatchedSkipTime()
    {
        LastWatchDateTime = Now();
        LastWatchedDateTimeString = LastWatchDateTime.ToString(DateTimeFormat, CultureInfo.InvariantCulture);
        SettingsStore.Current.SetString(PPKey_LastWatchedSkipTime, LastWatchedDateTimeString);
    }

    public void ResetTimeLastWatched()
    {
        LastWatchedDateTimeString = DateTime1970s;
        LastWatchDateTime = DateTime1970;
        // With the key gone, the next Setup falls back to the 1970 text, which matches the two
        // fields set here.
        SettingsStore.Current.DeleteKey(PPKey_LastWatchedSkipTime);
    }

    public void Show()
    {
        if (SkipCanvas is not null)
        {
            SkipCanvas.Enabled = true;
        }

        StartShake();
    }

    public void Hide()
    {
        // A wait left running would show the button again after it was hidden.
        StopSequence(WaitShowButtonSequence);
        StopSequence(WaitAndShakeSequence);
        if (SkipCanvas is not null)
        {
            SkipCanvas.Enabled = false;
        }

        if (ButtonTransform is not null)
        {
            // The shake may have been cut off in mid-swing, so the button is set upright for its
            // next appearance.
            ButtonTransform.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void TestShake() => StartShake();

    public void OnSkipButtonClicked()
    {
        Log.Error("Skip Button Clicked - Showing Reward Video", this);
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            // Stays set while the video is under way. The completion listener clears it however
            // the video ends, and the branch below clears it when there is no ads manager to ask.
            gameplay.UseEntireScreehAsIgnoreArea = true;
        }

        var ads = TolvaneQuarnAdsManager.Instance;
        if (ads is null)
        {
            Log.Warning("GameplayRVPlacementManager - there is no ads manager to show the video", this);
            if (gameplay is not null)
            {
                gameplay.UseEntireScreehAsIgnoreArea = false;
            }

            return;
        }

        // Must come before the request: the ads manager passes this intent to both of its video
        // events, and the listener below ignores any other.
        ads.SetNextVideoIntent(VideoIntentType.NoRings);
        ads.ShowRewardVideo();
    }

    public void OnRewardVideoCompletedEventListener(bool isWatchedUntilEnd, VideoIntentType videoIntentType)
    {
        // The event is raised for every rewarded video, including those of the end-of-level
        // screens.
        if (videoIntentType != VideoIntentType.NoRings)
        {
            return;
        }

        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            // Cleared before the check for a full view, so that a video closed early releases it
            // too.
            gameplay.UseEntireScreehAsIgnoreArea = false;
        }

        Log.Error("Tov - skip button - video watched until end = " + (isWatchedUntilEnd ? "True" : "False"), this);
        if (!isWatchedUntilEnd)
        {
            return;
        }

        SaveLastWatchedSkipTime();
        var behaviour = ABTestingManager.Instance?.LastUsedBehaviour;
        if (Exists(behaviour))
        {
            behaviour!.Clear();
        }

        // Not reached after a video closed early, so the button stays up for another try.
        Hide();
    }

    public void OnGameSetupBeforeCarving()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is null || gameplay.IsPlayingTutorial)
        {
            return;
        }

        var behaviour = ABTestingManager.Instance?.LastUsedBehaviour;
        if (Exists(behaviour) && behaviour!.HasObstacles())
        {
            // One routine object serves every level, so a second start replaces the first.
            StopSequence(WaitShowButtonSequence);
            StartSequence(WaitShowButtonSequence, _showButton.Restart());
        }
    }

    public void OnGameStateChanged(State? oldState, State? newState)
    {
        if (newState is GameStateGameplay)
        {
            // Back from the pause screen, the level's offer comes back as it stood.
            var offer = oldState is GameStatePaused ? _pausedOffer : PausedOffer.None;
            _pausedOffer = PausedOffer.None;
            if (offer == PausedOffer.Shown)
            {
                Show();
            }
            else if (offer == PausedOffer.Waiting)
            {
                StopSequence(WaitShowButtonSequence);
                StartSequence(WaitShowButtonSequence, _showButton.Restart());
            }

            return;
        }

        _pausedOffer = newState is not GameStatePaused ? PausedOffer.None
            : IsShown ? PausedOffer.Shown
            : IsSequenceRunning(WaitShowButtonSequence) ? PausedOffer.Waiting
            : PausedOffer.None;
        Hide();
    }

    /// <summary>Where the level's offer stood when the game paused.</summary>
    private enum PausedOffer
    {
        None,
        Waiting,
        Shown,
    }

    private void StartShake()
    {
        // One routine object serves every shake, so a second start replaces the first.
        StopSequence(WaitAndShakeSequence);
        StartSequence(WaitAndShakeSequence, _shake.Restart());
    }

    private void SetRotation(float degrees)
    {
        if (ButtonTransform is not null)
        {
            ButtonTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
    }

    /// <summary>
    /// The wait before the button shows: <see cref="TimeBeforeShowingSkip"/> game seconds, then, without the
    /// override, every frame until a video is ready. Written out by hand and reused, as the button shows in play.
    /// </summary>
    private sealed class ShowButtonRoutine(GameplayRVPlacementManager owner) : Routine
    {
        private bool _waited;
        /// <summary>
        /// Read once as the wait begins; changing the override during the wait takes effect only at
        /// the next restart.
        /// </summary>
        private bool _needsVideo;

        public ShowButtonRoutine Restart()
        {
            _waited = false;
            return this;
        }

        /// <summary>
        /// With the default settings the first call yields the 20 second wait, and the second shows
        /// the button and ends the routine.
        /// </summary>
        public override bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                Current = Wait.Seconds(owner.TimeBeforeShowingSkip);
                _needsVideo = !owner.OverrideShowButtonEventIfNoVideo;
                return true;
            }

            // A missing ads manager gives null, which counts as no video, so the routine keeps
            // asking every frame.
            if (_needsVideo && TolvaneQuarnAdsManager.Instance?.IsRewardVideoAvailable() != true)
            {
                Current = Wait.NextFrame;
                return true;
            }

            owner.Show();
            return false;
        }
    }

    /// <summary>
    /// Forever: <see cref="WaitTimeBeforeShake"/> game seconds still, then <see cref="ShakeTime"/> seconds of
    /// rotation along <see cref="ShakeCurve"/> (one step a frame), then back upright.
    /// </summary>
    private sealed class ShakeRoutine(GameplayRVPlacementManager owner) : Routine
    {
        /// <summary>
        /// Tells MoveNext which wait has just ended: the pause between shakes or one frame of a
        /// shake.
        /// </summary>
        private Phase _phase;
        private float _t;

        private enum Phase
        {
            Start,
            Still,
            Shaking,
        }

        public ShakeRoutine Restart()
        {
            // The shake clock needs no reset here, because leaving the still phase sets it to zero
            // before it is read.
            _phase = Phase.Start;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_phase)
            {
                case Phase.Start:
                    return StandStill();
                case Phase.Still:
                    _t = 0;
                    break;
                default:
                    _t += Time.DeltaTime;
                    break;
            }

            // One second into a two second shake the curve is read at 0.5; a curve value of 0.5
            // then turns the button 15 of its 30 degrees. A ShakeTime of zero or less fails this
            // test, so the division is never reached.
            if (_t < owner.ShakeTime)
            {
                owner.SetRotation(owner.ShakeAngleRotation * owner.ShakeCurve.Evaluate(_t / owner.ShakeTime));
                _phase = Phase.Shaking;
                Current = Wait.NextFrame;
                return true;
            }

            // The last frame's angle need not be zero, so the button is straightened before the
            // pause.
            owner.SetRotation(0);
            return StandStill();
        }

        /// <summary>
        /// Returning true here means the routine never ends by itself; it runs until its sequence
        /// is stopped.
        /// </summary>
        private bool StandStill()
        {
            _phase = Phase.Still;
            Current = Wait.Seconds(owner.WaitTimeBeforeShake);
            return true;
        }
    }
}

using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;

namespace Claywheel.Game.services;

/// <summary>
/// Signs the player in to the game services, submits the score at the end of every level outside the
/// tutorial and opens the leaderboard screen, signing in first when needed.
/// </summary>
public sealed class TolvaneLeaderboardsManager : Component
{
    private static TolvaneLeaderboardsManager? _instance;

    private GameLogic? _logic;

    public bool SelfSetup = true;
    public bool CanBeUsed = true;
    public bool CallLoginOnStart = true;

    /// <summary>Shown after a failed sign-in, hidden after a successful one.</summary>
    public GameObject? LoginButtonObject;

    /// <summary>The leaderboard controls, shown only when leaderboards are offered.</summary>
    public List<GameObject> ObjectsToEnableIfUsedList = [];

    /// <summary>What to do once the sign-in under way succeeds.</summary>
    public Action? callbackOnSuccess;

    /// <summary>The game's leaderboards; the game uses the first and only one.</summary>
    public List<string> Leaderboards = ["Leaderboard"];

    public IGameServices? Services;

    public static TolvaneLeaderboardsManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<TolvaneLeaderboardsManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    public string Leaderboard => Leaderboards.Count > 0 ? Leaderboards[0] : string.Empty;

    protected override void Awake() => _instance = this;

    // From the first frame: a scene torn down before it runs subscribes nowhere.
    protected override void Start()
    {
        if (SelfSetup)
        {
            Setup();
        }
    }

    protected override void OnDestroy()
    {
        _logic?.OnStateChanged.RemoveListener(OnStateChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void Setup()
    {
        if (!CanBeUsed)
        {
            SetControlsActive(false);
            return;
        }

        if (CallLoginOnStart)
        {
            Login(null);
        }

        _logic = GameLogic.Instance;
        _logic?.OnStateChanged.AddListener(OnStateChanged);
        SetControlsActive(true);
    }

    public void Login(Action? onSuccess)
    {
        callbackOnSuccess = onSuccess;
        if (Services is null || Services.IsSignedIn)
        {
            return;
        }

        Services.SignIn(OnSignInResult);
    }

    public void SubmitScore(int score) => Services?.SubmitScore(score, Leaderboard, null);

    public void ShowLeaderboardsUI() => Services?.ShowLeaderboards();

    /// <summary>
    /// Submits the player's best and opens the leaderboard. The button sits on the menu, where the running
    /// score is usually 0; the best, stored across launches, is what the board should show, and before any
    /// score at all nothing is sent.
    /// </summary>
    public void SendScoreAndShowLeaderboards()
    {
        var best = BestScoreSoFar();
        if (best > 0)
        {
            SubmitScore(best);
        }

        ShowLeaderboardsUI();
    }

    private static int BestScoreSoFar() => ScoreManager.Instance is { } score ? Math.Max(score.CurrentScore, score.MaxScore) : 0;

    /// <summary>The leaderboard button: opens the leaderboard, after a sign-in when signed out.</summary>
    public void LoginWithShowLeaderboards()
    {
        if (Services?.IsSignedIn == true)
        {
            SendScoreAndShowLeaderboards();
            return;
        }

        Login(SendScoreAndShowLeaderboards);
    }

    /// <summary>The sign-in button.</summary>
    public void LoginFromButton() => Login(null);

    private void OnSignInResult(bool success)
    {
        if (GameObject.Exists(LoginButtonObject))
        {
            LoginButtonObject!.SetActive(!success);
        }

        if (!success)
        {
            return;
        }

        var callback = callbackOnSuccess;
        callbackOnSuccess = null;
        callback?.Invoke();
    }

    private void OnStateChanged(State? oldState, State? newState)
    {
        if (GameplayManager.Instance?.IsPlayingTutorial == true)
        {
            return;
        }

        if (newState is GameStateLevelWon or GameStateGameOver)
        {
            SubmitScore(ScoreManager.Instance?.CurrentScore ?? 0);
        }
    }

    private void SetControlsActive(bool value)
    {
        foreach (var control in ObjectsToEnableIfUsedList)
        {
            if (GameObject.Exists(control))
            {
                control.SetActive(value);
            }
        }
    }
}

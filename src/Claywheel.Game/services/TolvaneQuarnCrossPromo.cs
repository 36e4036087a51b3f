/*
 * Keeps the cross-promotion tile in step with the game's state machine: OnStateChanged asks the
 * SDK to show it on entering GameStateMenu or GameStateGameOver and to hide it on any other state.
 * Start subscribes to the state changes, and OnDestroy unsubscribes from the same GameLogic.
 * Without an SDK the show and hide calls only write their log lines, and the SDK's answers to a
 * show request are only logged.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.platform;

namespace Claywheel.Game.services;

/// <summary>Shows the publisher's cross-promotion tile on the menu and the game-over screen, and hides it everywhere else.</summary>
public sealed class TolvaneQuarnCrossPromo : Component
{
    private static TolvaneQuarnCrossPromo? _instance;

    private GameLogic? _logic;

    public IPublisherCrossPromo? Sdk;

    public static TolvaneQuarnCrossPromo? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<TolvaneQuarnCrossPromo>(includeInactive: true);
            }

            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    // From the first frame: a scene torn down before it runs subscribes nowhere.
    protected override void Start()
    {
        _logic = GameLogic.Instance;
        _logic?.OnStateChanged.AddListener(OnStateChanged);
        // Handles the state entered before the subscription. Without a GameLogic the state is
        // null, which counts as any other state and hides the tile.
        OnStateChanged(null, _logic?.CurrentState);
    }

    protected override void OnDestroy()
    {
        _logic?.OnStateChanged.RemoveListener(OnStateChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void ShowCrossPromo()
    {
        Log.Warning("TOV - Show Cross Promo", this);
        Sdk?.ShowCrossPromo(OnShowSuccess, OnShowFailure);
    }

    public void HideCrossPromo()
    {
        Log.Warning("TOV - Hide Cross Promo", this);
        Sdk?.HideCrossPromo();
    }

    private void OnShowSuccess(string promoted) => Log.Warning("TOV - Show Cross Promo - Success", this);

    private void OnShowFailure() => Log.Warning("TOV - Show Cross Promo - Failure", this);

    private void OnStateChanged(State? oldState, State? newState)
    {
        if (newState is GameStateMenu or GameStateGameOver)
        {
            ShowCrossPromo();
        }
        else
        {
            HideCrossPromo();
        }
    }
}

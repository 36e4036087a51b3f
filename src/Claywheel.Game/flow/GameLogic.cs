using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>
/// The game's top-level state machine. It is the first of the game's logic to run: when its object first
/// becomes active it makes itself the instance and initialises, which enters <see cref="GameStateMenu"/>.
/// The scene assembly therefore wires its states before activating it.
/// </summary>
public sealed class GameLogic : StateMachine
{
    public const string FocusLostMessage = "GameLogic - the window lost the focus; the level is paused";

    private static GameLogic? _instance;

    /// <summary>The running game's machine, or null when none has been created (or it was destroyed).</summary>
    public static GameLogic? Instance => Exists(_instance) ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        Initialize();
    }

    protected override void Update()
    {
        // A player who leaves the window mid-level comes back to the pause screen, not to a level that played on.
        if (Input.GetFocusLost() && CurrentState is GameStateGameplay)
        {
            Log.Info(FocusLostMessage);
            ChangeState<GameStatePaused>();
        }

        base.Update();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}

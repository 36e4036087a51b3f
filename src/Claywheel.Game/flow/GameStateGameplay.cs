/*
 * Starts the level on entry, unless play is resuming from the pause, and offers the moves out of
 * carving and between its two sub-states.
 */
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>Carving. Owns the nested machine of <see cref="GameplaySubStateExecuting"/> and <see cref="GameplaySubStateWaitingForInput"/>.</summary>
public sealed class GameStateGameplay : StateAsStateMachine
{
    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        if (lastState is GameStateSetup or GameStatePostOver)
        {
            // Done before GameStart, so the level starts with the nested machine already in its
            // initial state.
            MySubStateMachine?.ResetToInitialState();
        }

        // Back from the pause the level simply resumes.
        if (lastState is GameStatePaused)
        {
            // Returning here keeps GameStart from running a second time for the same level.
            return;
        }

        GameplayManager.Instance?.GameStart();
    }

    public void GoToLevelWon() => GameLogic.Instance?.ChangeState<GameStateLevelWon>();

    public void GoToGameOver() => GameLogic.Instance?.ChangeState<GameStateGameOver>();

    /// <summary>
    /// Does nothing when there is no running game machine, gameplay state or nested machine.
    /// </summary>
    public void GoToExecuting() =>
        GameLogic.Instance?.GetState<GameStateGameplay>()?.MySubStateMachine?.ChangeState<GameplaySubStateExecuting>();

    public void GoToWaitingForInput() =>
        GameLogic.Instance?.GetState<GameStateGameplay>()?.MySubStateMachine?.ChangeState<GameplaySubStateWaitingForInput>();
}

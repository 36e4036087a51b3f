/*
 * Entering this state lets the next setup move on to the gameplay by itself, and leaving it has
 * the gameplay manager clear the level.
 */
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>The lost-game screen. Leaving it tears the lost level down.</summary>
public sealed class GameStateGameOver : State
{
    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        var setup = GameLogic.Instance?.GetState<GameStateSetup>();
        if (setup is not null)
        {
            setup.AutoGoToGameplay = true;
        }
    }

    public override void OnStateEnd(State? nextState)
    {
        base.OnStateEnd(nextState);
        // Runs whatever state comes next, so ResetAndGoToMenu needs no teardown of its own.
        GameplayManager.Instance?.GameOverToOtherStateUnsetup();
    }

    public void ResetAndGoToMenu() => GameLogic.Instance?.ChangeState<GameStateMenu>();
}

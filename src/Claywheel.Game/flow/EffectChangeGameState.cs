using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>What a screen control calls to move a machine to one of its states.</summary>
public sealed class EffectChangeGameState : Component
{
    public State? GameState;

    public void Execute()
    {
        var machine = GameState?.MyStateMachine;
        if (GameState is null || machine is null)
        {
            Log.Error("EffectChangeGameState - no state to change to on " + Name, this);
            return;
        }

        machine.ChangeState(GameState);
    }
}

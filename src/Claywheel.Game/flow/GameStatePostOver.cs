using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>Waits after a level has ended while an advertisement may be shown; the ads move it on.</summary>
public sealed class GameStatePostOver : State
{
    /// <summary>The state that came before this one: the won or the lost level.</summary>
    public State? StateBeforeOver;

    public override void OnStateStart(State? lastState)
    {
        StateBeforeOver = lastState;
        base.OnStateStart(lastState);
    }
}

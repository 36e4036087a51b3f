using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>Sub-state of the gameplay: the level waits for the player.</summary>
public sealed class GameplaySubStateWaitingForInput : State
{
}

using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>Sub-state of the gameplay: the level is running.</summary>
public sealed class GameplaySubStateExecuting : State
{
}

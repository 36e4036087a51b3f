using Claywheel.Engine.Scenes;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>The won-level screen.</summary>
public sealed class GameStateLevelWon : State
{
    /// <summary>Created under the gameplay manager's object at every win; may be empty.</summary>
    public Template? TemplateToInstantiateOnWin;

    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        var gameplay = GameplayManager.Instance;
        if (TemplateToInstantiateOnWin is not null && gameplay is not null)
        {
            GameObject.Instantiate(TemplateToInstantiateOnWin, gameplay.Transform);
        }
    }
}

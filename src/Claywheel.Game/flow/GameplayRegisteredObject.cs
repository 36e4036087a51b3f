using Claywheel.Engine.Scenes;

namespace Claywheel.Game.flow;

/// <summary>Marks an object as part of the running level, so that the level's teardown destroys it.</summary>
public sealed class GameplayRegisteredObject : Component
{
    public bool IsRegistered;

    protected override void OnEnable()
    {
        IsRegistered = true;
        GameplayManager.Instance?.Register(this);
    }

    protected override void OnDisable()
    {
        if (!IsRegistered)
        {
            return;
        }

        IsRegistered = false;
        GameplayManager.Instance?.Unregister(this);
    }
}

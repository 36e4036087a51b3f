using Claywheel.Engine.Scenes;

namespace Claywheel.Game.core;

/// <summary>Aims its object's forward axis at another object when asked (scene controls and animations).</summary>
public sealed class ObjectLookAt : Component
{
    public Transform? LookAtObject;

    public void LookAt()
    {
        if (LookAtObject is not null && GameObject.Exists(LookAtObject.GameObject))
        {
            Transform.LookAt(LookAtObject.Position);
        }
    }
}

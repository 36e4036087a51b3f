using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>Clips every graphic below to this object's rectangle (its screen box): outside it nothing is drawn or hit.</summary>
public sealed class RectMask : Component
{
    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();
}

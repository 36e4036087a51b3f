using Claywheel.Engine.Scenes;
using Claywheel.Game.colour;

namespace Claywheel.Game.flow;

/// <summary>What the developer menu switches on the gameplay manager beyond the level's own members.</summary>
public partial class GameplayManager
{
    /// <summary>The background wall behind the pot, shown and hidden by the developer menu.</summary>
    public GameObject? BackgroundRootObject;

    /// <summary>Sculpt-only mode hides the guides and tells the colour themes.</summary>
    public void SetSculptOnlyMode(bool value)
    {
        SetGuideRenderersVisible(!value);
        ColorRuntimeManager.Instance?.SetSculptOnlyMode(value);
    }
}

using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>Sizes a layout group gives this child; a negative value means "not set" (the child's own size is used).</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Leaves the child out of its group's layout altogether.</summary>
    public bool IgnoreLayout { get; set; }
}

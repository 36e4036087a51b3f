using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>Sizes a layout group gives this child; a negative value means "not set" (the child's own size is used).</summary>
public sealed class LayoutElement : Component
{
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private bool _ignoreLayout;

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => UIWorld.SetInput(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => UIWorld.SetInput(ref _preferredHeight, value);
    }

    /// <summary>Leaves the child out of its group's layout altogether.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => UIWorld.SetInput(ref _ignoreLayout, value);
    }

    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();
}

using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

public enum FitMode
{
    Unconstrained,

    /// <summary>The rectangle takes its preferred size along that axis (that of its layout group or text).</summary>
    PreferredSize,
}

/// <summary>Sizes its object's rectangle to its content, for example a scroll view's content under a layout group.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => UIWorld.SetInput(ref _horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => UIWorld.SetInput(ref _verticalFit, value);
    }

    /// <summary>Resizes now (the UI refresh does this every frame, before the object's layout).</summary>
    public void Apply()
    {
        var rt = RectTransform.Of(GameObject);
        if (HorizontalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(0, LayoutGroup.PreferredSizeOf(rt, 0));
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(1, LayoutGroup.PreferredSizeOf(rt, 1));
        }
    }

    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();
}

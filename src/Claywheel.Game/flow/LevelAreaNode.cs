using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.flow;

/// <summary>One dot of the HUD's row of level dots: a ring that marks the current level and a fill for levels passed.</summary>
public sealed class LevelAreaNode : Component
{
    public Image? BGImage;

    public Image? FillImage;

    public Color BGSelectedColor = Color.White;

    public Color BGDeselectedColor = new(0.5f, 0.5f, 0.5f, 1);

    public Color FillActiveColor = new(0, 1, 0, 1);

    public Color FillInactiveColor = new(0.5f, 0.5f, 0.5f, 1);

    public void SetBGSelected(bool value)
    {
        if (BGImage is not null)
        {
            BGImage.Color = value ? BGSelectedColor : BGDeselectedColor;
        }
    }

    public void SetFillActive(bool value)
    {
        if (FillImage is not null)
        {
            FillImage.Color = value ? FillActiveColor : FillInactiveColor;
        }
    }
}

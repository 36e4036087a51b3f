/*
 * Holds one entry's tool index and picture and passes a click on to the manager as a choice of
 * that index. The manager also calls Setup on its current-tool button at each selection change, so
 * Setup has to bear repeated calls.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.shop;

/// <summary>One entry of the in-game tool picker.</summary>
public sealed class ToolGameplayUI : Component
{
    public int MyIndex;
    public Image? IconImage;

    /// <summary>Shown while this entry's tool is the one in use; optional.</summary>
    public GameObject? SelectedMark;

    /// <summary>Clicks <see cref="Click"/> when set.</summary>
    public Button? Button;

    private ToolGameplayManager? _tg;
    private bool _isWired;

    protected override void Awake() => Wire();

    public void Setup(int index, Sprite? sprite, ToolGameplayManager tg)
    {
        Wire();
        MyIndex = index;
        _tg = tg;
        if (Exists(IconImage))
        {
            IconImage!.Sprite = sprite;
        }
    }

    public bool IsMarked => GameObject.Exists(SelectedMark) && SelectedMark!.ActiveSelf;

    public void SetMarked(bool value)
    {
        if (GameObject.Exists(SelectedMark) && SelectedMark!.ActiveSelf != value)
        {
            SelectedMark.SetActive(value);
        }
    }

    public void Click()
    {
        if (Exists(_tg))
        {
            _tg!.ChooseToolAndHide(MyIndex);
        }
    }

    private void Wire()
    {
        // Awake and Setup both come here, in either order. Without the flag, Click would be added
        // twice and one press would choose twice; a missing button leaves the flag unset.
        if (_isWired || !Exists(Button))
        {
            return;
        }

        _isWired = true;
        Button!.OnClick += Click;
    }
}

namespace Claywheel.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a click while the button is interactable.</summary>
    public event Action? OnClick;

    /// <summary>Clicks the button from code: raises <see cref="OnClick"/> if it is interactable.</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            Raise(OnClick, "OnClick");
        }
    }

    public void OnPointerClick(PointerEventData e) => Click();
}

/*
 * Ties a swatch to the manager's colour list by index: a press only passes the index to the
 * manager, whose change event then makes each swatch set its own ring.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.colouring;

/// <summary>One colour swatch of the colouring screen: a press selects its colour; a ring shows while it is selected.</summary>
public sealed class PaintColorUI : Component
{
    public GameObject? SelectionObject;
    public Image? ColorImage;
    public Button? SelectionButton;
    public int MyIndex;

    /// <summary>
    /// Kept from Setup so that OnDestroy unsubscribes from the same manager without looking it up
    /// again.
    /// </summary>
    private ColoringManager? _manager;

    /// <summary>
    /// Call once per swatch, since OnDestroy takes the click handler off once.
    /// </summary>
    public void Setup(int myIndex, Color myColor)
    {
        MyIndex = myIndex;
        SetColor(myColor);
        if (SelectionButton is not null)
        {
            SelectionButton.OnClick += OnSelectionButtonClicked;
        }

        _manager = ColoringManager.Instance;
        _manager?.OnSelectedColorIndexChanged.AddListener(OnSelectedColorIndexChanged);
    }

    public void OnSelectionButtonClicked() => ColoringManager.Instance?.SelectColor(MyIndex);

    /// <summary>
    /// Index 2 lights swatch 2 and darkens the others; -1 matches no list position, so it clears
    /// them all.
    /// </summary>
    public void OnSelectedColorIndexChanged(int index) => SetSelected(index == MyIndex);

    public void SetSelected(bool value) => SelectionObject?.SetActive(value);

    public void SetColor(Color c)
    {
        if (ColorImage is not null)
        {
            ColorImage.Color = c;
        }
    }

    protected override void OnDestroy()
    {
        if (SelectionButton is not null)
        {
            SelectionButton.OnClick -= OnSelectionButtonClicked;
        }

        _manager?.OnSelectedColorIndexChanged.RemoveListener(OnSelectedColorIndexChanged);
    }
}

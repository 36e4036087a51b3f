using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.flow;

/// <summary>
/// Shrinks a row of texts that a layout group lines up (a title and its number) when the current language's
/// words would run past the row's width, so the row never covers the controls beside it.
/// </summary>
public sealed class FitRowToWidth : Component
{
    private HorizontalLayoutGroup? _row;

    protected override void Awake() => _row = GetComponent<HorizontalLayoutGroup>();

    protected override void LateUpdate()
    {
        if (_row is null)
        {
            return;
        }

        var width = _row.RectTransform.Rect.Width;
        var needed = _row.GetPreferredSize(0);
        var scale = needed > width && needed > 0 ? width / needed : 1f;
        if (Transform.LocalScale.X != scale)
        {
            Transform.LocalScale = new Vector3(scale, scale, 1);
        }
    }
}

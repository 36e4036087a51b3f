using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.flow;

/// <summary>
/// Keeps the whole reference layout of a canvas on screen whatever the window's shape: a window wider than the
/// reference scales with its height, a narrower one with its width, so anchored screens never leave the window.
/// </summary>
public sealed class CanvasFit : Component
{
    public Canvas? Canvas;

    protected override void Awake() => Canvas ??= GetComponent<Canvas>();

    protected override void Update()
    {
        if (Canvas is null)
        {
            return;
        }

        float width = Engine.Input.Input.ScreenWidth, height = Engine.Input.Input.ScreenHeight;
        var reference = Canvas.ReferenceResolution;
        if (width <= 0 || height <= 0 || reference.Y <= 0)
        {
            return;
        }

        var match = width / height > reference.X / reference.Y ? 1f : 0f;
        if (Canvas.MatchWidthOrHeight != match)
        {
            Canvas.MatchWidthOrHeight = match;
        }
    }
}

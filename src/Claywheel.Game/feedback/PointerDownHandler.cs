using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;

namespace Claywheel.Game.feedback;

/// <summary>Raises <see cref="OnPointerDown"/> when the pointer goes down on its object (which needs a graphic the pointer can hit).</summary>
public sealed class PointerDownHandler : Component, IPointerDownHandler
{
    /// <summary>Bound by the scene; starts empty.</summary>
    public readonly SceneEvent OnPointerDown = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown.Invoke();
}

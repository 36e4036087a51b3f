using System.Numerics;

namespace Claywheel.Engine.UI;

/// <summary>
/// What the event system knows of the pointer when it calls a handler. One instance is reused every frame:
/// read it during the call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in pixels, origin bottom left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began, pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame, notches; positive away from the player.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentRaycast { get; internal set; }

    /// <summary>The object that took the current press.</summary>
    public Scenes.GameObject? PointerPress { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Set false in <see cref="IInitializePotentialDragHandler"/> to drag from the first pixel of movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Press and release on the same object, without a drag taking the press away in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Called at the press on the object that will receive a drag, before any movement.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

/// <summary>The object became the event system's selected (focused) object.</summary>
public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// Gives the primary pointer to the user interface, once per frame after input is read and before any Update.
/// It finds the topmost graphic under the pointer that takes hits (highest layer sort order first, then the
/// last drawn), and sends to the nearest object at or above it that handles each event: enter and exit on
/// hover, down and up, click (down and up on the same object, unless a drag took the press), potential drag,
/// begin drag, drag and end drag (after the pointer moves <see cref="DragThreshold"/> pixels, to the nearest drag
/// handler; a drag by another object than the pressed one cancels the press), and the wheel. A press selects the
/// nearest control (giving a text entry the focus) and deselects the previous one. Every handler on the
/// receiving object is called; a fault in one is logged and the rest go on.
/// <para>Gameplay reads <see cref="IsPointerOverUI"/> and <see cref="IsPressOnUI"/> to leave presses on the interface alone.</para>
/// </summary>
public sealed class EventSystem : ISceneSystem
{
    private readonly UIWorld _world;
    private readonly PointerEventData _data = new();
    private GameObject? _hoverTarget;
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _dragging;
    private bool _eligibleForClick;
    private bool _pressing;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    internal EventSystem(UIWorld world) => _world = world;

    /// <summary>The scene's event system (made with its <see cref="UIWorld"/> on first use).</summary>
    public static EventSystem For(Scene scene) => UIWorld.For(scene).EventSystem;

    /// <summary>The current scene's event system, if that scene has a user interface.</summary>
    public static EventSystem? Current => Scene.Current?.GetService<EventSystem>();

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The graphic under the pointer this frame, or null.</summary>
    public Graphic? CurrentRaycast { get; private set; }

    /// <summary>The object of the graphic under the pointer this frame.</summary>
    public GameObject? CurrentTarget => CurrentRaycast?.GameObject;

    /// <summary>True when the pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverUI => CurrentRaycast is not null;

    /// <summary>True from a press that began over the interface, or was claimed by it, until its release.</summary>
    public bool IsPressOnUI { get; private set; }

    /// <summary>
    /// Gives the press in progress to the interface until its release, for an element that closes on a press
    /// elsewhere: what it closed must not pass the press on to the game beneath.
    /// </summary>
    public void ClaimPress()
    {
        if (Input.Input.GetPointer())
        {
            IsPressOnUI = true;
        }
    }

    /// <summary>The selected (focused) object, or null.</summary>
    public GameObject? Selected { get; private set; }

    void ISceneSystem.BeforeUpdate() => Process();

    /// <summary>Makes <paramref name="go"/> the selected object: the old one is deselected, the new one selected.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == Selected)
        {
            return;
        }

        var old = Selected;
        Selected = go;
        if (old is not null && old.IsAlive)
        {
            Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        }

        if (go is not null)
        {
            Execute<ISelectHandler>(go, static (h, _) => h.OnSelect());
        }
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>The topmost graphic at <paramref name="screen"/> (pixels) that takes hits, as of the last UI refresh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Graphic? Raycast(Vector2 screen)
    {
        var layers = _world.Layers;
        for (var l = layers.Count - 1; l >= 0; l--)
        {
            var list = layers[l].DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.RaycastTarget && g._blocksRaycasts && g.IsActiveAndEnabled && g.Raycast(screen))
                {
                    return g;
                }
            }
        }

        return null;
    }

    /// <summary>One frame of pointer and keyboard handling; the scene runs it before Update.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Process()
    {
        _world.RefreshIfChanged();
        var pos = Input.Input.PrimaryPosition;
        _data.Delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _data.Position = pos;
        _data.ScrollDelta = Input.Input.ScrollDelta;
        _lastPosition = pos;
        _hasLastPosition = true;

        var hit = Raycast(pos);
        CurrentRaycast = hit;
        _data.CurrentRaycast = hit;
        var hitObject = hit?.GameObject;

        UpdateHover(hitObject);

        if (Input.Input.GetPointerDown())
        {
            Press(hitObject, pos);
        }
        else if (_pressing && Input.Input.GetPointer())
        {
            Hold(pos);
        }

        if (_pressing && !Input.Input.GetPointer())
        {
            Release(hitObject);
        }

        if (_data.ScrollDelta != 0 && hitObject is not null)
        {
            var target = FindHandler<IScrollHandler>(hitObject);
            if (target is not null)
            {
                Execute<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
            }
        }

        if (Selected is { } selected)
        {
            if (!selected.IsAlive || !selected.ActiveInHierarchy)
            {
                SetSelected(null);
            }
            else
            {
                var entry = selected.GetComponent<TextEntry>();
                if (entry is not null && entry.IsFocused)
                {
                    Guard(entry);
                }
            }
        }
    }

    private void UpdateHover(GameObject? hitObject)
    {
        var newHover = hitObject is null ? null : FindHandler<IPointerEnterHandler>(hitObject);
        if (newHover == _hoverTarget)
        {
            return;
        }

        if (_hoverTarget is not null && _hoverTarget.IsAlive)
        {
            Execute<IPointerExitHandler>(_hoverTarget, static (h, e) => h.OnPointerExit(e));
        }

        _hoverTarget = newHover;
        if (newHover is not null)
        {
            Execute<IPointerEnterHandler>(newHover, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Press(GameObject? hitObject, Vector2 pos)
    {
        _pressing = true;
        _dragging = false;
        _eligibleForClick = true;
        _data.PressPosition = pos;
        _data.IsDragging = false;
        _data.UseDragThreshold = true;
        IsPressOnUI = hitObject is not null;

        SetSelected(hitObject is null ? null : FindHandler<Selectable>(hitObject));

        _pressTarget = hitObject is null ? null : FindHandler<IPointerDownHandler>(hitObject);
        _clickTarget = hitObject is null ? null : FindHandler<IPointerClickHandler>(hitObject);
        _dragTarget = hitObject is null ? null : FindHandler<IDragHandler>(hitObject);
        _pressTarget ??= _clickTarget;
        _data.PointerPress = _pressTarget;
        if (_pressTarget is not null)
        {
            Execute<IPointerDownHandler>(_pressTarget, static (h, e) => h.OnPointerDown(e));
        }

        if (_dragTarget is not null)
        {
            Execute<IInitializePotentialDragHandler>(_dragTarget, static (h, e) => h.OnInitializePotentialDrag(e));
        }
    }

    private void Hold(Vector2 pos)
    {
        if (_dragTarget is null || !_dragTarget.IsAlive)
        {
            return;
        }

        if (!_dragging)
        {
            var moved = (pos - _data.PressPosition).Length();
            if (moved < (_data.UseDragThreshold ? DragThreshold : 1e-4f))
            {
                return;
            }

            _dragging = true;
            _data.IsDragging = true;
            Execute<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            if (_pressTarget is not null && _pressTarget != _dragTarget)
            {
                // The drag takes the press: the pressed control lets go without a click.
                Execute<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
                _pressTarget = null;
                _eligibleForClick = false;
            }
        }

        if (_data.Delta != Vector2.Zero || _dragging)
        {
            Execute<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(GameObject? hitObject)
    {
        _pressing = false;
        if (_pressTarget is not null && _pressTarget.IsAlive)
        {
            Execute<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
        }

        var upClick = hitObject is null ? null : FindHandler<IPointerClickHandler>(hitObject);
        if (_eligibleForClick && upClick is not null && upClick == _clickTarget && upClick.IsAlive)
        {
            Execute<IPointerClickHandler>(upClick, static (h, e) => h.OnPointerClick(e));
        }

        if (_dragging && _dragTarget is not null && _dragTarget.IsAlive)
        {
            Execute<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        }

        _dragging = false;
        _data.IsDragging = false;
        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _data.PointerPress = null;
        IsPressOnUI = false;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an active component of type T.</summary>
    private static GameObject? FindHandler<T>(GameObject start)
        where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private void Execute<T>(GameObject target, Action<T, PointerEventData> call)
        where T : class
    {
        var components = target._components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, _data);
                }
                catch (Exception ex)
                {
                    Log.Error($"{c} {typeof(T).Name} failed: {ex}", c);
                }
            }
        }
    }

    private static void Guard(TextEntry entry)
    {
        try
        {
            entry.ProcessKeyboard();
        }
        catch (Exception ex)
        {
            Log.Error($"{entry} typing failed: {ex}", entry);
        }
    }
}

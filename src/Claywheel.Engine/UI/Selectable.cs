using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// Base of the controls: interactable or not (itself and every canvas group above), hovered and pressed
/// states, and a tint of its target graphic per state. The tint is applied when the control's own state or
/// colours change, and by the scene's <see cref="UIWorld"/> after LateUpdate when a canvas group or a parent
/// changed anywhere: a control that nothing touched costs no frame time.
/// <see cref="OnPress"/> and <see cref="OnRelease"/> tell listeners of the pointer going down and up on it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;
    private bool _targetSetByCode;

    // The canvas groups' last answer, kept while no group changed and nothing above this object moved or was
    // reparented (the transform's version follows both): the walk up the parents is the cost of a tint.
    private bool _groupsAllow;
    private bool _groupsKnown;
    private int _groupsVersionSeen;
    private int _transformVersionSeen;

    private bool _interactable = true;
    private Color _normalColor = Color.White;
    private Color _highlightedColor = new(0.96f, 0.96f, 0.96f);
    private Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    private bool _hovered;
    private bool _pressed;

    /// <summary>False greys the control out and ignores the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => SetState(ref _interactable, value);
    }

    /// <summary>False keeps the focus off it (a hidden developer control): only a pointer reaches it.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic that shows the state tints; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // Looked up until found: builders often add the graphic after the control.
            if (!_targetSetByCode && !Exists(_targetGraphic))
            {
                _targetGraphic = GetComponent<Graphic>();
            }

            return _targetGraphic;
        }

        set
        {
            _targetGraphic = value;
            _targetSetByCode = true;
            ApplyTint();
        }
    }

    public Color NormalColor
    {
        get => _normalColor;
        set => SetColor(ref _normalColor, value);
    }

    public Color HighlightedColor
    {
        get => _highlightedColor;
        set => SetColor(ref _highlightedColor, value);
    }

    public Color PressedColor
    {
        get => _pressedColor;
        set => SetColor(ref _pressedColor, value);
    }

    public Color DisabledColor
    {
        get => _disabledColor;
        set => SetColor(ref _disabledColor, value);
    }

    public bool IsHovered
    {
        get => _hovered;
        private set => SetState(ref _hovered, value);
    }

    public bool IsPressed
    {
        get => _pressed;
        private set => SetState(ref _pressed, value);
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The pointer went down on the control (interactable only).</summary>
    public event Action? OnPress;

    /// <summary>The pointer that went down on the control was released, wherever it is now.</summary>
    public event Action? OnRelease;

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>True when the control and every canvas group above allow interaction and it is active.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && GroupsAllowInteraction();

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsPressed = true;
        Raise(OnPress, "OnPress");
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        Raise(OnRelease, "OnRelease");
    }

    protected internal override void OnEnable()
    {
        UIWorld.For(Scene).Register(this);
        ApplyTint();
    }

    // The graphic may have been added after the control by the code that built both.
    protected internal override void Start() => ApplyTint();

    protected internal override void OnDisable()
    {
        UIWorld.For(Scene).Unregister(this);
        _pressed = false;
        _hovered = false;
        ApplyTint();
    }

    /// <summary>Calls <paramref name="handler"/>, logging a fault in a listener instead of passing it on.</summary>
    protected void Raise(Action? handler, string name)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"{this} {name} listener failed: {ex}", this);
        }
    }

    /// <inheritdoc cref="Raise(Action?, string)"/>
    protected void Raise<T>(Action<T>? handler, T value, string name)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception ex)
        {
            Log.Error($"{this} {name} listener failed: {ex}", this);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool GroupsAllowInteraction()
    {
        var transform = Transform;
        var version = CanvasGroup.InteractionVersion;
        if (!_groupsKnown || version != _groupsVersionSeen || transform.Version != _transformVersionSeen)
        {
            _groupsAllow = CanvasGroup.AllowsInteraction(transform);
            _groupsVersionSeen = version;
            _transformVersionSeen = transform.Version;
            _groupsKnown = true;
        }

        return _groupsAllow;
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is null)
        {
            return;
        }

        g.TintColor = CurrentState switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    private void SetColor(ref Color field, Color value)
    {
        field = value;
        ApplyTint();
    }

    private void SetState(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            ApplyTint();
        }
    }
}

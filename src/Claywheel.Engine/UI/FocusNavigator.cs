using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// Drives a screen's controls from the keyboard and a gamepad. Tab, the arrows and the d-pad move the focus
/// through the controls a click could reach (interactable, shown, and not covered at their middle), in reading
/// order: top to bottom, then left to right. Enter or the pad's south button presses the focused control, and
/// Escape or the east button the first shown of <see cref="CancelButtons"/>; both press as a finger would, by
/// holding the pointer on the control's middle while the key is held, so that a key goes through the same
/// event routing as a click. Left and right move a focused slider. A ring is drawn round the focused control
/// while the keyboard or a pad was used last. Runs as a device driver: main thread, before the frame's input
/// is applied; allocates only when the focus moves.
/// </summary>
public sealed class FocusNavigator : Component, IInputDriver
{
    /// <summary>Pixels the ring stands out from the control, and its thickness.</summary>
    public const float RingGap = 6f;

    public const float RingThickness = 4f;

    /// <summary>The sort order of the ring's own canvas: above every screen.</summary>
    public const int RingSortOrder = 30000;

    /// <summary>How far one press of left or right moves a focused slider, as a fraction of its range.</summary>
    public const float SliderStep = 0.1f;

    private static readonly ReadingOrder Order = new();
    private readonly List<Selectable> _candidates = [];
    private RectTransform? _ring;
    private Selectable? _pressed;
    private Vector2 _pressPoint;
    private bool _releasing;
    private Key _pressKey;
    private PadButton _pressButton;

    /// <summary>Back buttons, first shown first: Escape and the pad's east button press it.</summary>
    public List<Selectable> CancelButtons { get; } = [];

    /// <summary>Controls that take the focus first when a screen opens (the first shown one), before the reading order's first.</summary>
    public List<Selectable> DefaultControls { get; } = [];

    /// <summary>
    /// Off while the keys do something else (carving): no focus moves, no presses of the focused control and no
    /// ring; <see cref="CancelButtons"/> still answer Escape and the pad's start button.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>A key is holding the pointer on a control (or lets go of it this frame).</summary>
    public bool IsPressing => _pressed is not null;

    /// <summary>The focused control, when it can take the focus now.</summary>
    public Selectable? Focused
    {
        get
        {
            var selected = EventSystem.For(Scene).Selected;
            var s = selected is null || !selected.IsAlive ? null : selected.GetComponent<Selectable>();
            return s is not null && IsReachable(s) ? s : null;
        }
    }

    /// <summary>The ring round the focused control (shown only while it is drawn).</summary>
    public RectTransform? Ring => _ring;

    /// <summary>The controls that can take the focus now, in the order Tab visits them.</summary>
    public IReadOnlyList<Selectable> FocusOrder()
    {
        var world = UIWorld.For(Scene);
        world.RefreshIfChanged();
        _candidates.Clear();
        foreach (var control in world.Controls)
        {
            if (IsReachable(control))
            {
                _candidates.Add(control);
            }
        }

        _candidates.Sort(Order);
        return _candidates;
    }

    /// <summary>True when a click at the control's middle would reach it.</summary>
    public bool IsReachable(Selectable control)
    {
        if (!control.IsAlive || !control.Navigable || !control.IsInteractable() || !control.GameObject.ActiveInHierarchy || control.GameObject.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        var hit = EventSystem.For(Scene).Raycast(rect.ScreenRect.Center);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Selectable>() is { } owner && owner.IsActiveAndEnabled)
            {
                return owner == control;
            }
        }

        return false;
    }

    protected internal override void Awake()
    {
        var ringCanvas = new GameObject("FocusRing", Transform);
        RectTransform.Of(ringCanvas);
        var canvas = ringCanvas.AddComponent<Canvas>();
        canvas.SortOrder = RingSortOrder;
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1;
        _ring = UiRect("Ring", ringCanvas.Transform, Vector2.Zero, Vector2.Zero);
        _ring.Pivot = Vector2.Zero;

        // Four bars: the interface draws filled shapes only.
        Bar("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, RingThickness));
        Bar("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, RingThickness));
        Bar("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(RingThickness, 0));
        Bar("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(RingThickness, 0));
        _ring.GameObject.SetActive(false);
    }

    protected internal override void OnEnable() => Input.Input.AddDeviceDriver(this);

    protected internal override void OnDisable()
    {
        Input.Input.RemoveDeviceDriver(this);
        _pressed = null;
    }

    /// <inheritdoc/>
    public void Drive(InputState state)
    {
        if (_pressed is not null)
        {
            HoldOrRelease(state);
            return;
        }

        if (Input.Input.LastDevice == InputDevice.Mouse)
        {
            return;
        }

        if (Down(state, Key.Escape) || Down(state, PadButton.East) || (Suspended && Down(state, PadButton.Start)))
        {
            foreach (var cancel in CancelButtons)
            {
                if (cancel is not null && IsReachable(cancel))
                {
                    BeginPress(state, cancel, Key.Escape, PadButton.East);
                    return;
                }
            }

            return;
        }

        if (Suspended)
        {
            return;
        }

        var tab = Down(state, Key.Tab);
        var back = tab && (state.IsKeyHeld(Key.LeftShift) || state.IsKeyHeld(Key.RightShift));
        var left = Down(state, Key.Left) || Down(state, PadButton.DpadLeft);
        var right = Down(state, Key.Right) || Down(state, PadButton.DpadRight);
        var up = back || left || Down(state, Key.Up) || Down(state, PadButton.DpadUp);
        var down = (tab && !back) || right || Down(state, Key.Down) || Down(state, PadButton.DpadDown);
        var submit = Down(state, Key.Enter) || Down(state, PadButton.South);
        if (!up && !down && !submit)
        {
            return;
        }

        // The first key on a screen with nothing focused only shows where the focus is.
        var focused = Focused;
        if (focused is null)
        {
            FocusFirst();
            return;
        }

        if (focused is Slider slider && (left || right))
        {
            slider.NormalizedValue = Math.Clamp(slider.NormalizedValue + (left ? -SliderStep : SliderStep), 0f, 1f);
        }
        else if (up || down)
        {
            Move(focused, up ? -1 : 1);
        }
        else if (focused is not Slider)
        {
            BeginPress(state, focused, Key.Enter, PadButton.South);
        }
    }

    protected internal override void LateUpdate()
    {
        if (_ring is null)
        {
            return;
        }

        var focused = Suspended || Input.Input.LastDevice == InputDevice.Mouse ? null : Focused;
        if (focused is null && !Suspended && Input.Input.LastDevice != InputDevice.Mouse)
        {
            // A screen opened while the keys were in use: its main control takes the focus once it shows (a card
            // slides in first); a screen without one waits for a key.
            FocusDefault();
            focused = Focused;
        }

        var rect = focused?.GameObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            if (_ring.GameObject.ActiveSelf)
            {
                _ring.GameObject.SetActive(false);
            }

            return;
        }

        var box = rect.ScreenRect;
        var position = box.Min - new Vector2(RingGap);
        var size = box.Size + new Vector2(2 * RingGap);
        if (_ring.AnchoredPosition != position)
        {
            _ring.AnchoredPosition = position;
        }

        if (_ring.SizeDelta != size)
        {
            _ring.SizeDelta = size;
        }

        if (!_ring.GameObject.ActiveSelf)
        {
            _ring.GameObject.SetActive(true);
        }
    }

    /// <summary>Focuses the first shown of <see cref="DefaultControls"/>, else the first control in reading order.</summary>
    public void FocusFirst()
    {
        if (FocusDefault())
        {
            return;
        }

        var order = FocusOrder();
        if (order.Count > 0)
        {
            EventSystem.For(Scene).SetSelected(order[0].GameObject);
        }
    }

    private bool FocusDefault()
    {
        foreach (var control in DefaultControls)
        {
            if (control is not null && IsReachable(control))
            {
                EventSystem.For(Scene).SetSelected(control.GameObject);
                return true;
            }
        }

        return false;
    }

    private void Move(Selectable from, int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            return;
        }

        var at = -1;
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] == from)
            {
                at = i;
            }
        }

        var next = at < 0 ? 0 : (at + direction + order.Count) % order.Count;
        EventSystem.For(Scene).SetSelected(order[next].GameObject);
    }

    private void BeginPress(InputState state, Selectable control, Key key, PadButton button)
    {
        // The key that pressed is the one whose release lets go, whichever of the pair it was.
        _pressKey = state.IsKeyHeld(key) ? key : Key.None;
        _pressButton = _pressKey == Key.None ? (state.IsButtonHeld(button) ? button : PadButton.Start) : PadButton.None;
        _pressed = control;
        _releasing = false;
        _pressPoint = control.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        state.PointerPosition = _pressPoint;
        state.TouchCount = 0;
        state.PointerHeld = true;
    }

    private void HoldOrRelease(InputState state)
    {
        state.PointerPosition = _pressPoint;
        state.TouchCount = 0;
        if (_releasing)
        {
            // The frame after the release: the pointer stays where it let go, not pressed.
            state.PointerHeld = false;
            _pressed = null;
            return;
        }

        var held = (_pressKey != Key.None && state.IsKeyHeld(_pressKey)) || (_pressButton != PadButton.None && state.IsButtonHeld(_pressButton));
        state.PointerHeld = held;
        _releasing = !held;
    }

    private static bool Down(InputState state, Key key) => state.IsKeyHeld(key) && !Input.Input.GetKey(key);

    private static bool Down(InputState state, PadButton button) => state.IsButtonHeld(button) && !Input.Input.GetButton(button);

    private static RectTransform UiRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = RectTransform.Of(new GameObject(name, parent));
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        return rect;
    }

    private void Bar(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var bar = UiRect(name, _ring!.Transform, anchorMin, anchorMax);
        bar.SizeDelta = size;
        var image = bar.GameObject.AddComponent<Image>();
        image.Color = new Color(1f, 0.84f, 0.3f);
        image.RaycastTarget = false;
        bar.GameObject.AddComponent<Shadow>().EffectColor = new Color(0.18f, 0.13f, 0.12f, 0.6f);
    }

    /// <summary>Top to bottom by the controls' middles (rows within a few pixels count as one), then left to right.</summary>
    private sealed class ReadingOrder : IComparer<Selectable>
    {
        private const float RowTolerance = 8f;

        public int Compare(Selectable? a, Selectable? b)
        {
            var ca = a!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            var cb = b!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            if (MathF.Abs(ca.Y - cb.Y) > RowTolerance)
            {
                return cb.Y.CompareTo(ca.Y);
            }

            return ca.X.CompareTo(cb.X);
        }
    }
}

using System.Numerics;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing and dragging along the
/// slider's rectangle. It stretches <see cref="FillRect"/> from the start to the value and puts
/// <see cref="HandleRect"/> at the value, through their anchors. <see cref="OnValueChanged"/> is raised on every
/// change of the value, by the pointer or by code.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>); setting it notifies.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 across the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? OnValueChanged;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>Sets the range at once (min first), keeping the value inside it.</summary>
    public void SetRange(float min, float max)
    {
        _min = min;
        _max = max;
        Set(_value, true);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    /// <summary>Moves the value to where <paramref name="screen"/> (pixels) lies along the slider.</summary>
    public void SetFromPointer(Vector2 screen)
    {
        var rt = RectTransform.Of(GameObject);
        var local = rt.ScreenToLocalPoint(screen);
        var r = rt.Rect;
        var t = _direction switch
        {
            SliderDirection.LeftToRight => r.Width <= 0 ? 0 : (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => r.Width <= 0 ? 0 : (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => r.Height <= 0 ? 0 : (local.Y - r.YMin) / r.Height,
            _ => r.Height <= 0 ? 0 : (r.YMax - local.Y) / r.Height,
        };
        NormalizedValue = MathUtil.Clamp01(t);
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            Raise(OnValueChanged, v, "OnValueChanged");
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal)
            {
                if (reversed)
                {
                    min.X = 1 - n;
                }
                else
                {
                    max.X = n;
                }
            }
            else if (reversed)
            {
                min.Y = 1 - n;
            }
            else
            {
                max.Y = n;
            }

            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect is not null)
        {
            var p = reversed ? 1 - n : n;
            _handleRect.AnchorMin = horizontal ? new Vector2(p, 0) : new Vector2(0, p);
            _handleRect.AnchorMax = horizontal ? new Vector2(p, 1) : new Vector2(1, p);
        }
    }
}

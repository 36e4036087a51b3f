using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// Moves <see cref="Content"/> (a child of <see cref="Viewport"/>) by dragging and by the wheel, kept inside
/// the viewport: content larger than the viewport cannot leave a gap at either edge; smaller content stays at the
/// top (vertical) and left (horizontal). After a drag the content glides on, slowing by
/// <see cref="DecelerationRate"/> per second (real time). The normalised position is 0..1 per axis: x 0 shows the
/// left end, y 1 shows the top.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    /// <summary>The moving rectangle; must be a direct child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; defaults to this object's rectangle.</summary>
    public RectTransform Viewport
    {
        get => Exists(_viewport) ? _viewport! : RectTransform.Of(GameObject);
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in reference units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public event Action<Vector2>? OnValueChanged;

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            return new Vector2(Normalized(view.XMin, content.XMin, content.Width, view.Width), Normalized(view.YMin, content.YMin, content.Height, view.Height));
        }

        set
        {
            if (!TryBounds(out var view, out var content) || Content is null)
            {
                return;
            }

            var target = new Vector2(
                content.Width > view.Width ? view.XMin - (Math.Clamp(value.X, 0, 1) * (content.Width - view.Width)) : content.XMin,
                content.Height > view.Height ? view.YMin - (Math.Clamp(value.Y, 0, 1) * (content.Height - view.Height)) : content.YMin);
            Content.AnchoredPosition += target - content.Min;
            ClampContent();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }

        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        _dragging = true;
        _pointerStart = Viewport.ScreenToLocalPoint(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null)
        {
            return;
        }

        var before = Content.AnchoredPosition;
        var delta = Viewport.ScreenToLocalPoint(e.Position) - _pointerStart;
        var target = _contentStart + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Content.AnchoredPosition = new Vector2(Horizontal ? target.X : before.X, Vertical ? target.Y : before.Y);
        ClampContent();
        var dt = Timing.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            Velocity = (Content.AnchoredPosition - before) / dt;
        }
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null || e.ScrollDelta == 0)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        var step = e.ScrollDelta * ScrollSensitivity;
        if (Vertical)
        {
            // The wheel turned away from the player shows what is above.
            p.Y -= step;
        }
        else if (Horizontal)
        {
            p.X += step;
        }

        Velocity = Vector2.Zero;
        Content.AnchoredPosition = p;
        ClampContent();
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Timing.Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && Velocity != Vector2.Zero && dt > 0)
        {
            var before = Content.AnchoredPosition;
            Content.AnchoredPosition = before + new Vector2(Horizontal ? Velocity.X * dt : 0, Vertical ? Velocity.Y * dt : 0);
            var clampOffset = ClampContent();
            var v = Velocity * MathF.Pow(DecelerationRate, dt);
            // Hitting an edge ends the glide along that axis.
            if (clampOffset.X != 0)
            {
                v.X = 0;
            }

            if (clampOffset.Y != 0)
            {
                v.Y = 0;
            }

            Velocity = v.LengthSquared() < 1f ? Vector2.Zero : v;
        }
        else if (!_dragging && !Inertia)
        {
            Velocity = Vector2.Zero;
        }

        ClampContent();
    }

    /// <summary>Moves the content back inside the limits; returns the correction applied.</summary>
    public Vector2 ClampContent()
    {
        if (!TryBounds(out var view, out var content) || Content is null)
        {
            return Vector2.Zero;
        }

        var offset = new Vector2(
            Horizontal ? AxisOffset(view.XMin, view.XMax, content.XMin, content.XMax, alignToMax: false) : 0,
            Vertical ? AxisOffset(view.YMin, view.YMax, content.YMin, content.YMax, alignToMax: true) : 0);
        if (offset != Vector2.Zero)
        {
            Content.AnchoredPosition += offset;
        }

        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            _lastNormalized = n;
            try
            {
                OnValueChanged?.Invoke(n);
            }
            catch (Exception ex)
            {
                Log.Error($"{this} OnValueChanged listener failed: {ex}", this);
            }
        }

        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float contentMin, float contentMax, bool alignToMax)
    {
        if (contentMax - contentMin <= viewMax - viewMin)
        {
            return alignToMax ? viewMax - contentMax : viewMin - contentMin;
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        return contentMax < viewMax ? viewMax - contentMax : 0;
    }

    private static float Normalized(float viewMin, float contentMin, float contentSize, float viewSize) =>
        contentSize <= viewSize ? 0 : Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0, 1);

    /// <summary>The viewport and the content as boxes in the viewport's own space.</summary>
    private bool TryBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var c = Content;
        if (c is null)
        {
            return false;
        }

        var vp = Viewport;
        view = vp.Rect;
        var cr = c.Rect;
        var lp = c.LocalPosition;
        var s = c.LocalScale;
        content = Rect.FromMinMax(
            new Vector2(lp.X + (cr.XMin * s.X), lp.Y + (cr.YMin * s.Y)),
            new Vector2(lp.X + (cr.XMax * s.X), lp.Y + (cr.YMax * s.Y)));
        return true;
    }
}

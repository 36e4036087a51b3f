using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;

namespace Claywheel.Game.scoring;

/// <summary>
/// One short text (a score award, a praise word) that moves, scales and changes colour along curves for
/// <see cref="Duration"/> seconds of game time once it is enabled. The spawner sets the text and the optional
/// end point before enabling it; switching the object off disables the component, so a reused instance waits
/// still until it is enabled again. Going back to the pool is its <see cref="core.DespawnTimed"/>'s business.
/// The animation steps once per frame from <see cref="Update"/>, as a timed sequence would, without the
/// allocation a sequence costs at every start: score texts fly several times a second while carving.
/// </summary>
public sealed class FloatingText : Component
{

    /// <summary>Seconds of game time.</summary>
    public float Duration = 1f;

    /// <summary>The moving rectangle; the object's own when not set.</summary>
    public RectTransform? RectTransform;

    /// <summary>End point relative to the start (local units) when no end point is imposed.</summary>
    public Vector3 PositionOffset = new(0, 1, 0);

    /// <summary>Progress 0..1 to the interpolation factor between start and end.</summary>
    public Curve PositionCurve = Curve.Linear(0, 0, 1, 1);

    public float ScaleAmplitude = 1f;

    public Curve ScaleCurve = Curve.Linear(0, 1, 1, 1);

    public Gradient Gradient = new();

    /// <summary>Progress to the position in the gradient.</summary>
    public Curve ColorCurve = Curve.Linear(0, 0, 1, 1);

    public bool UseOverrideGradient;

    public Gradient OverrideGradient = new();

    /// <summary>When false the whole animation has one colour, from a random position of the gradient.</summary>
    public bool UseGradient = true;

    public float RandomGradientValue;

    /// <summary>Take the full colour.</summary>
    public List<Graphic> GraphicsToColor = [];

    /// <summary>Take only the colour's alpha; their own RGB stays.</summary>
    public List<Shadow> BaseMeshEffectToColorAlpha = [];

    public Text? Text;

    /// <summary>Enabled while the text is.</summary>
    public Canvas? MyCanvas;

    /// <summary>Fly in world space from where the text is to <see cref="OverrideEndPosition"/>.</summary>
    public bool ShouldOverrideEndPosition;

    public Vector3 OverrideEndPosition;

    /// <summary>
    /// With an imposed end point: a rectangle the text must not land on (the score it flies to, whose digits
    /// it would garble); the flight stops just short of it, on the side it comes from.
    /// </summary>
    public RectTransform? KeepClearOf;

    private bool _animating;
    private int _startFrame;
    private float _t;
    private bool _inWorld;
    private Vector3 _start;
    private Vector3 _end;

    public Gradient UsedGradient => UseOverrideGradient ? OverrideGradient : Gradient;

    /// <summary>True from enabling until the final frame of the animation has been applied.</summary>
    public bool IsAnimating => _animating;

    /// <summary>The rectangle's local position; setting keeps z at 0.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Rect.LocalPosition;
            return new Vector2(p.X, p.Y);
        }

        set => Rect.LocalPosition = new Vector3(value, 0);
    }

    private RectTransform Rect => RectTransform ??= Engine.UI.RectTransform.Of(GameObject);

    public Color GradientEvaluate(float t) => UsedGradient.Evaluate(UseGradient ? t : RandomGradientValue);

    /// <summary>The colour for every graphic of <see cref="GraphicsToColor"/>, and its alpha alone for the shadows and text outlines.</summary>
    public void SetColor(Color c)
    {
        foreach (var graphic in GraphicsToColor)
        {
            graphic.Color = c;
            if (graphic is Text text)
            {
                // The outline is part of our texts: it fades with them.
                var outline = text.OutlineColor;
                outline.A = c.A;
                text.OutlineColor = outline;
            }
        }

        foreach (var shadow in BaseMeshEffectToColorAlpha)
        {
            var own = shadow.EffectColor;
            own.A = c.A;
            shadow.EffectColor = own;
        }
    }

    /// <summary>Every colour key of the used gradient becomes <paramref name="c"/> (its alpha keys stay), then the graphics take it.</summary>
    public void SetStartingColors(Color c)
    {
        var gradient = UsedGradient;
        var keys = gradient.ColorKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i].Color = c;
        }

        gradient.SetKeys(keys, gradient.AlphaKeys);
        SetColor(c);
    }

    protected override void OnEnable()
    {
        if (!UseGradient)
        {
            RandomGradientValue = GameRandom.Range(0f, 1f);
        }

        _ = Rect;
        SetColor(GradientEvaluate(0));
        SetUniformScale(ScaleAmplitude * ScaleCurve.Evaluate(1));
        if (MyCanvas is not null)
        {
            MyCanvas.Enabled = true;
        }

        BeginAnimation();
    }

    protected override void Update()
    {
        if (!_animating || Time.FrameCount <= _startFrame)
        {
            return;
        }

        _t += Time.DeltaTime;
        if (_t < Duration)
        {
            ApplyFrame(_t / Duration);
            return;
        }

        // The last frame ends on the gradient's own end, not passed through the colour curve.
        _animating = false;
        SetColor(GradientEvaluate(1));
        SetUniformScale(ScaleAmplitude * ScaleCurve.Evaluate(1));
        Place(Rect, Vector3.Lerp(_start, _end, PositionCurve.Evaluate(1)), _inWorld);
    }

    protected override void OnDisable()
    {
        _animating = false;
        Enabled = false;
        if (MyCanvas is not null)
        {
            MyCanvas.Enabled = false;
        }
    }

    /// <summary>Fixes the flight's ends and applies its first frame at once.</summary>
    private void BeginAnimation()
    {
        var rect = Rect;
        _inWorld = ShouldOverrideEndPosition;
        if (_inWorld)
        {
            _start = rect.Position;
            _end = StopShortOfKeptClear(rect, _start, OverrideEndPosition);
        }
        else
        {
            var local = rect.LocalPosition;
            _start = new Vector3(local.X, local.Y, 0);
            _end = _start + PositionOffset;
        }

        _t = 0;
        _startFrame = Time.FrameCount;
        _animating = Duration > 0;
        if (_animating)
        {
            ApplyFrame(0);
            return;
        }

        SetColor(GradientEvaluate(1));
        SetUniformScale(ScaleAmplitude * ScaleCurve.Evaluate(1));
        Place(rect, Vector3.Lerp(_start, _end, PositionCurve.Evaluate(1)), _inWorld);
    }

    /// <summary>The end point moved out of <see cref="KeepClearOf"/> by half the text's height at its end scale and a small gap.</summary>
    private Vector3 StopShortOfKeptClear(RectTransform rect, Vector3 start, Vector3 end)
    {
        if (KeepClearOf is not { } keep || !Exists(keep))
        {
            return end;
        }

        // The scale of the flight's last frame is on at this point, so the box is the one that lands.
        var own = rect.ScreenRect;
        var kept = keep.ScreenRect;
        var half = (own.Height * 0.5f) + (own.Height * 0.15f);
        end.Y = start.Y < kept.Center.Y ? MathF.Min(end.Y, kept.YMin - half) : MathF.Max(end.Y, kept.YMax + half);
        return end;
    }

    private void ApplyFrame(float f)
    {
        SetColor(GradientEvaluate(ColorCurve.Evaluate(f)));
        SetUniformScale(ScaleAmplitude * ScaleCurve.Evaluate(f));
        Place(Rect, Vector3.Lerp(_start, _end, PositionCurve.Evaluate(f)), _inWorld);
    }

    private static void Place(RectTransform rect, Vector3 position, bool inWorld)
    {
        if (inWorld)
        {
            rect.Position = position;
        }
        else
        {
            rect.LocalPosition = new Vector3(position.X, position.Y, 0);
        }
    }

    private void SetUniformScale(float s) => Transform.LocalScale = new Vector3(s, s, s);
}

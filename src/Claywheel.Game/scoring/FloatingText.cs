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
/// </summary>
public sealed class FloatingText : Component
{
    private const string AnimationSequence = "FloatingTextCRT";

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

    public Gradient UsedGradient => UseOverrideGradient ? OverrideGradient : Gradient;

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

        StartSequence(AnimationSequence, FloatingTextCRT());
    }

    protected override void OnDisable()
    {
        Enabled = false;
        if (MyCanvas is not null)
        {
            MyCanvas.Enabled = false;
        }
    }

    private IEnumerator<Wait> FloatingTextCRT()
    {
        var rect = Rect;
        var inWorld = ShouldOverrideEndPosition;
        Vector3 start, end;
        if (inWorld)
        {
            start = rect.Position;
            end = OverrideEndPosition;
        }
        else
        {
            var local = rect.LocalPosition;
            start = new Vector3(local.X, local.Y, 0);
            end = start + PositionOffset;
        }

        for (var t = 0f; t < Duration; t += Time.DeltaTime)
        {
            var f = t / Duration;
            SetColor(GradientEvaluate(ColorCurve.Evaluate(f)));
            SetUniformScale(ScaleAmplitude * ScaleCurve.Evaluate(f));
            Place(rect, Vector3.Lerp(start, end, PositionCurve.Evaluate(f)), inWorld);
            yield return Wait.NextFrame;
        }

        SetColor(GradientEvaluate(1));
        SetUniformScale(ScaleAmplitude * ScaleCurve.Evaluate(1));
        Place(rect, Vector3.Lerp(start, end, PositionCurve.Evaluate(1)), inWorld);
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

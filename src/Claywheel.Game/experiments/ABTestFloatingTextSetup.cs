/*
 * Pushes one of two curve pairs, with matching gradient flags, onto the pooled floating texts and
 * their template. Enabling applies the special look and disabling the normal one, both through
 * Setup. Destruction restores only the template and leaves the pool alone.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.scoring;

namespace Claywheel.Game.experiments;

/// <summary>Switches the floating score texts between their normal look and a special one while its object is on.</summary>
public sealed class ABTestFloatingTextSetup : Component
{
    /// <summary>
    /// Scratch list reused between calls; it is cleared after use so that it keeps no references to
    /// texts.
    /// </summary>
    private readonly List<FloatingText> _ft = [];

    /// <summary>Parent of the pooled floating texts.</summary>
    public Transform? PooledFloatingTextRoot;

    /// <summary>The floating text the others are made like.</summary>
    public FloatingText? FloatingTextTemplate;

    public Curve SpecialCurvePosition = new();
    public Curve SpecialCurveScale = new();
    public Curve NormalCurvePosition = new();
    public Curve NormalCurveScale = new();

    public void Setup(bool setSpecial, bool isDestroy)
    {
        var position = setSpecial ? SpecialCurvePosition : NormalCurvePosition;
        var scale = setSpecial ? SpecialCurveScale : NormalCurveScale;
        if (!isDestroy && PooledFloatingTextRoot is not null)
        {
            _ft.Clear();
            // Inactive texts are included, because one waiting in the pool would otherwise keep
            // the old look when next shown.
            PooledFloatingTextRoot.GameObject.GetComponentsInChildren(_ft, includeInactive: true);
            foreach (var text in _ft)
            {
                Apply(text, setSpecial, position, scale);
            }

            _ft.Clear();
        }

        if (FloatingTextTemplate is not null)
        {
            Apply(FloatingTextTemplate, setSpecial, position, scale);
        }
    }

    protected override void OnEnable() => Setup(true, false);

    protected override void OnDisable() => Setup(false, false);

    protected override void OnDestroy() => Setup(false, true);

    private static void Apply(FloatingText text, bool setSpecial, Curve position, Curve scale)
    {
        // The two flags are always opposite: special gives override true and plain gradient false.
        text.UseOverrideGradient = setSpecial;
        text.UseGradient = !setSpecial;
        text.PositionCurve = position;
        text.ScaleCurve = scale;
    }
}

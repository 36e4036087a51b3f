using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.colour;
using Claywheel.Game.flow;

namespace Claywheel.Game.experiments;

/// <summary>
/// A see-through target: the main camera stops drawing the reference pot, which a second camera draws with a
/// translucent rim only while the tool is on the clay. The reference material is put back when this goes.
/// </summary>
public sealed class ABTestTransparentGuide : CustomABTestingBehaviourBase
{
    public const string RimPowerProperty = "_RimPower";
    public const string ColorScaleProperty = "_ColorScale";

    private Material? _blinkMaterial;
    private Color _blinkColor;

    public Camera? MainCamera;
    public Camera? ReferenceCamera;
    public int NewCullingMask;
    public Color BlinkColor = new(0, 1, 0, 0.25f);
    public Color DangerColor = new(1, 0, 0, 0.25f);
    public float RimPower = 2f;
    public float ColorScale = 2f;
    public bool CanInflateValue;
    public bool CanUpdate;

    /// <summary>Says when the tool is on the clay; found in the scene when not set.</summary>
    public TapHoldUI? TapHold;

    public override void SetupOnStart()
    {
        if (MainCamera is not null)
        {
            MainCamera.CullingMask = NewCullingMask;
        }

        var colours = ColorRuntimeManager.Instance;
        _blinkMaterial = colours?.BlinkingTargetCylinderMaterial;
        if (_blinkMaterial is not null)
        {
            _blinkColor = _blinkMaterial.GetColor(Material.MainColorProperty);
        }

        if (colours is not null)
        {
            colours.IsOverrideReferenceBlinkColor = true;
            colours.OverrideReferenceBlinkColor = BlinkColor;
            colours.OverrideReferenceDangerColor = DangerColor;
            colours.RefreshReferenceCylinderColor();
        }

        _blinkMaterial?.SetFloat(RimPowerProperty, RimPower);
        _blinkMaterial?.SetFloat(ColorScaleProperty, ColorScale);
        if (GameplayManager.Instance?.ModifyingMeshController?.MeshDeform is { } clay)
        {
            clay.CanInflate = CanInflateValue;
        }

        TapHold ??= Scene.Find<TapHoldUI>(includeInactive: true);
        CanUpdate = true;
        Enabled = true;
    }

    protected override void OnEndOfFrame()
    {
        if (!CanUpdate || ReferenceCamera is null)
        {
            return;
        }

        var active = TapHold is not null && TapHold.IsToolActive;
        if (ReferenceCamera.Enabled != active)
        {
            ReferenceCamera.Enabled = active;
        }
    }

    protected override void OnDestroy()
    {
        if (_blinkMaterial is null)
        {
            return;
        }

        _blinkMaterial.SetFloat(ColorScaleProperty, 1);
        _blinkMaterial.SetFloat(RimPowerProperty, -1);
        _blinkMaterial.SetColor(Material.MainColorProperty, _blinkColor);
    }
}

using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.colour;
using Claywheel.Game.flow;
using Claywheel.Game.shop;

namespace Claywheel.Game.experiments;

/// <summary>Switches the skin shop on; optionally gives the first guide renderer its own material, which blinks with the target.</summary>
public sealed class ABTestSkinManager : ShopWinOfferBehaviour
{
    public Material? OverrideGuideMaterial;
    public Color OverrideGuideBlinkColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color OverrideGuideDangerColor = new(1f, 0f, 0f, 1f);

    public override void SetupOnStart()
    {
        var skins = SkinManager.Instance;
        if (skins is null)
        {
            Log.Error("ABTestSkinManager - there is no skin shop to switch on", this);
        }
        else
        {
            skins.IsUsed = true;
            skins.SetUIObjectsActive(true);
        }

        // A scene without guide renderers (the guide lines draw the guide) has nothing to override.
        var guides = GameplayManager.Instance?.GuideRenderers;
        if (OverrideGuideMaterial is not null && guides is { Count: > 0 } && Exists(guides[0]))
        {
            guides[0].Material = OverrideGuideMaterial;
            ColorRuntimeManager.Instance?.AddExtraBlinkSet(OverrideGuideMaterial, OverrideGuideDangerColor, OverrideGuideBlinkColor);
        }

        SetupWinOffer();
    }
}

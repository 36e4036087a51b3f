/*
 * Clears Enabled on the listed renderers only, so their objects stay active; an empty list changes
 * nothing.
 */
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.experiments;

/// <summary>Stops drawing some objects.</summary>
public sealed class ABTestRenderersOnOff : CustomABTestingBehaviourBase
{
    public List<Renderer> RenderersToTurnOff = [];

    public override void SetupOnStart()
    {
        foreach (var renderer in RenderersToTurnOff)
        {
            renderer.Enabled = false;
        }
    }
}

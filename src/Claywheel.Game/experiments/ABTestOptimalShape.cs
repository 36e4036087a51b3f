/*
 * Shows the outline, rewrites two tutorial texts and hides the guide renderers. Each step
 * tolerates its target being absent, so a scene without a tutorial still swaps the guide for the
 * outline.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;
using Claywheel.Game.tutorial;

namespace Claywheel.Game.experiments;

/// <summary>An outline of the target instead of the guide lines, with tutorial texts that say so.</summary>
public sealed class ABTestOptimalShape : CustomABTestingBehaviourBase
{
    public const string Step2TextPart2Value = "To beat the level\nmatch the guide.";
    public const string Step3TextValue = "Do not carve\nbeyond the guide,\nor you will\nlose 1 star.";

    public GameObject? OutlineObject;

    public override void SetupOnStart()
    {
        OutlineObject?.SetActive(true);
        var tutorial = TutorialManager.Instance;
        if (tutorial?.Step2TextPart2 is { } part2)
        {
            part2.Value = Step2TextPart2Value;
        }

        if (tutorial?.Step3Text is { } step3)
        {
            step3.Value = Step3TextValue;
        }

        // Runs even when OutlineObject is unset, in which case the guide renderers are hidden with
        // no outline switched on here.
        GameplayManager.Instance?.SetGuideRenderersVisible(false);
    }
}

using Claywheel.Game.localisation;
using Claywheel.Game.obstacles;
using Claywheel.Game.tutorial;

namespace Claywheel.Game.experiments;

/// <summary>Every fifth level becomes a carve-from-memory bonus level, and the tutorial's step 5 explains it.</summary>
public sealed class ABTestNewBonusLevel : CustomABTestingBehaviourBase
{
    public string Step5TextValue = "Bonus level!\nRemember the shape and\ncarve it from memory.\nThen press Ready.";
    public string Step5LocalizationKey = "UI_gameplay_ab_new_bonus_level";
    public LocalizationUITextAssign? Step5LocalizationUITextAssign;

    public override void SetupOnStart()
    {
        NewBonusLevelManager.Instance?.SetIsUsed(true);
        var tutorial = TutorialManager.Instance;
        if (tutorial is not null)
        {
            tutorial.IsABOverrideForStep5 = true;
            if (tutorial.Step5Text is not null)
            {
                tutorial.Step5Text.Value = Step5TextValue;
            }
        }

        // Unset in the scene, the binder is the one on the tutorial's step 5 text.
        Step5LocalizationUITextAssign ??= tutorial?.Step5Text?.GameObject.GetComponent<LocalizationUITextAssign>();
        if (Step5LocalizationUITextAssign is not null)
        {
            Step5LocalizationUITextAssign.ContentKey = Step5LocalizationKey;
        }
    }
}

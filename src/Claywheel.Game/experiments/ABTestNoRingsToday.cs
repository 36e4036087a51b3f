using Claywheel.Engine.UI;
using Claywheel.Game.services;

namespace Claywheel.Game.experiments;

/// <summary>
/// A skip video whose reward lasts: its own button, and no obstacles for a day after a watched video. Runs
/// before the placement's set-up, so the placement reads the stored watch time with these values.
/// </summary>
public sealed class ABTestNoRingsToday : CustomABTestingBehaviourBase
{
    public Button? TodaySkipButton;
    public RectTransform? TodayShakeAnchorTransform;
    public float TodayShakeAngleRotation = 5f;
    public float SkipPeriod = 86400f;

    public override void SetupOnStart()
    {
        var placement = GameplayRVPlacementManager.Instance;
        if (placement is null)
        {
            return;
        }

        placement.SkipButton = TodaySkipButton;
        placement.ButtonTransform = TodayShakeAnchorTransform;
        placement.UseSkipPeriod = true;
        placement.ShakeAngleRotation = TodayShakeAngleRotation;
        placement.SkipPeriod = SkipPeriod;
    }
}

/*
 * Turns vibration on through the vibration manager, doing nothing without an instance.
 */
using Claywheel.Game.feedback;

namespace Claywheel.Game.experiments;

/// <summary>Vibration on.</summary>
public sealed class ABTestVibration : CustomABTestingBehaviourBase
{
    public override void SetupOnStart() => VibrationManager.Instance?.SetCanUseVibration(true);
}

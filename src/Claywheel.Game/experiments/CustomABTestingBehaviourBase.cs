using Claywheel.Engine.Scenes;

namespace Claywheel.Game.experiments;

/// <summary>A feature switch of one cohort, applied once when the cohort is known.</summary>
public class CustomABTestingBehaviourBase : Component
{
    public virtual void SetupOnStart()
    {
    }
}

using Claywheel.Engine.Scenes;

namespace Claywheel.Game.core;

/// <summary>On an object that is not pooled: every activation destroys it after a fixed game time.</summary>
public sealed class DestroyTimed : Component
{
    private const string DestroySequence = "DestroyTimedCRT";

    /// <summary>Seconds of game time from activation to the destroy.</summary>
    public float TimeToDestoy = 1f;

    protected override void OnEnable() => StartSequence(DestroySequence, DestroyTimedCRT());

    private IEnumerator<Wait> DestroyTimedCRT()
    {
        yield return Wait.Seconds(TimeToDestoy);
        GameObject.Destroy(GameObject);
    }
}

using Claywheel.Engine.Scenes;

namespace Claywheel.Game.core;

/// <summary>On a pooled template: every activation hands the object back to the pool after a fixed game time.</summary>
public sealed class DespawnTimed : Component
{
    private const string DespawnSequence = "DespawnTimedCRT";

    /// <summary>The object to hand back; its own transform unless the scene names another.</summary>
    public Transform? MyTransform;

    /// <summary>Seconds of game time from activation to the despawn.</summary>
    public float TimeToDespawn = 0.75f;

    protected override void Awake() => MyTransform ??= Transform;

    protected override void OnEnable() => StartSequence(DespawnSequence, DespawnTimedCRT());

    private IEnumerator<Wait> DespawnTimedCRT()
    {
        yield return Wait.Seconds(TimeToDespawn);

        // Left where it was spawned: the next spawn reparents it anyway.
        Pool.Instance.Despawn(MyTransform!, reparentToPool: false, isNormalDespawn: true);
    }
}

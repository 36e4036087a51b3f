using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.core;

/// <summary>
/// On a pooled template: every activation hands the object back to the pool after a fixed game time. The
/// wait is a per-frame check rather than a timed sequence, so that recycling allocates nothing.
/// </summary>
public sealed class DespawnTimed : Component
{
    /// <summary>The object to hand back; its own transform unless the scene names another.</summary>
    public Transform? MyTransform;

    /// <summary>Seconds of game time from activation to the despawn.</summary>
    public float TimeToDespawn = 0.75f;

    private double _despawnAt;
    private int _armedFrame;

    protected override void Awake() => MyTransform ??= Transform;

    protected override void OnEnable()
    {
        _despawnAt = Time.GameTime + TimeToDespawn;
        _armedFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        // As a timed wait would: never in the frame it was scheduled, and standing still with game time.
        if (Time.FrameCount > _armedFrame && Time.GameTime >= _despawnAt)
        {
            // Left where it was spawned: the next spawn reparents it anyway.
            Pool.Instance.Despawn(MyTransform!, reparentToPool: false, isNormalDespawn: true);
        }
    }
}

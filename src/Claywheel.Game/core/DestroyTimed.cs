using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.core;

/// <summary>On an object that is not pooled: every activation destroys it after a fixed game time.</summary>
public sealed class DestroyTimed : Component
{
    /// <summary>Seconds of game time from activation to the destroy.</summary>
    public float TimeToDestoy = 1f;

    private double _destroyAt;
    private int _armedFrame;

    protected override void OnEnable()
    {
        _destroyAt = Time.GameTime + TimeToDestoy;
        _armedFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (Time.FrameCount > _armedFrame && Time.GameTime >= _destroyAt)
        {
            GameObject.Destroy(GameObject);
        }
    }
}

using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.core;

/// <summary>Turns its object about its own Y axis in game time, so it stands still while the game is paused.</summary>
public sealed class ObjectRotator : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float YRotationSpeed;

    private Transform _transform = null!;

    protected override void Awake() => _transform = Transform;

    protected override void Update()
    {
        var degrees = YRotationSpeed * Time.DeltaTime;
        if (degrees != 0)
        {
            _transform.RotateLocal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));
        }
    }
}

using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.obstacles;

/// <summary>Turns an obstacle through its kinematic body in fixed steps, so its colliders turn with the physics.</summary>
public sealed class ObjectRotatorPhysics : Component
{
    private Rigidbody? _myRB;

    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 RotationSpeed = new(0, 1, 0);

    protected override void Start() => _myRB = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!Exists(_myRB))
        {
            return;
        }

        var step = MathUtil.Euler(RotationSpeed * Time.FixedDeltaTime);
        _myRB!.MoveRotation(Quaternion.Normalize(_myRB.Rotation * step));
    }
}

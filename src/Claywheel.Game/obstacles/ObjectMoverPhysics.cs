using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Slides an obstacle up and down between two world heights through its kinematic body, in fixed steps, so
/// its collider follows the physics clock. With the curve, the motion is a triangle wave over the range shaped
/// by the curve; without it, a constant speed that turns back at each bound.
/// </summary>
public sealed class ObjectMoverPhysics : Component
{
    private Rigidbody? _myRB;

    /// <summary>World heights of the motion's bounds.</summary>
    public float MinY;

    public float MaxY = 1f;

    /// <summary>World units per second.</summary>
    public float Speed = 1f;

    /// <summary>+1 up, −1 down; only the motion without the curve reads it.</summary>
    public float CurrentDirection = 1f;

    public bool UseCurve = true;

    /// <summary>Maps the wave's 0..1 to the fraction of the range; an empty curve holds the bottom.</summary>
    public Curve Curve = new();

    /// <summary>Phase of the motion, in seconds.</summary>
    public float StartingTimeOffset;

    /// <summary>Seconds of motion so far.</summary>
    public float AccumTime;

    protected override void Start() => _myRB ??= GetComponent<Rigidbody>();

    /// <summary>Stores the bounds (world heights), speed (units per second) and direction, and places the object at once.</summary>
    public void Setup(float minY, float maxY, float speed, float currentDirection)
    {
        MinY = minY;
        MaxY = maxY;
        Speed = speed;
        CurrentDirection = currentDirection;
        _myRB ??= GetComponent<Rigidbody>();
        Place(NextY(), atOnce: true);
    }

    /// <summary>Moves the body to the motion's height now (applied at the end of the current fixed step).</summary>
    public void RefreshPosition() => Place(NextY(), atOnce: false);

    protected override void FixedUpdate()
    {
        RefreshPosition();
        AccumTime += Time.FixedDeltaTime;
    }

    private float NextY()
    {
        if (UseCurve)
        {
            var range = MathF.Abs(MaxY - MinY);
            if (range <= 0 || Speed <= 0)
            {
                // No range or no speed: the motion stays at its start.
                return MathUtil.LerpUnclamped(MinY, MaxY, Curve.Evaluate(0));
            }

            var period = range * 2f / Speed;
            var half = period / 2f;
            var t = (StartingTimeOffset + AccumTime) % period;
            if (t < 0)
            {
                t += period;
            }

            var s = t <= half ? t / half : 1f - ((t - half) / half);
            return MathUtil.LerpUnclamped(MinY, MaxY, Curve.Evaluate(s));
        }

        var y = CurrentY() + (Time.FixedDeltaTime * Speed * CurrentDirection);
        if (y <= MinY)
        {
            y = MinY;
            CurrentDirection = -CurrentDirection;
        }
        else if (y >= MaxY)
        {
            y = MaxY;
            CurrentDirection = -CurrentDirection;
        }

        return y;
    }

    private float CurrentY() => Exists(_myRB) ? _myRB!.Position.Y : Transform.Position.Y;

    private void Place(float y, bool atOnce)
    {
        var position = Exists(_myRB) ? _myRB!.Position : Transform.Position;
        var target = new Vector3(position.X, y, position.Z);
        if (!Exists(_myRB))
        {
            Transform.Position = target;
        }
        else if (atOnce)
        {
            _myRB!.Position = target;
        }
        else
        {
            _myRB!.MovePosition(target);
        }
    }
}

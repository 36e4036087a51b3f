using System.Numerics;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Physics;

/// <summary>
/// A body that moves its object in fixed steps. No forces, gravity or collision response are simulated: a
/// body moves only when asked, through <see cref="MovePosition"/> and <see cref="MoveRotation"/> (applied by
/// the world at the end of the next fixed step, after every component's FixedUpdate) or by setting
/// <see cref="Position"/> and <see cref="Rotation"/> (at once). Colliders on the object and its children follow.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _pendingPosition;
    private Quaternion _pendingRotation = Quaternion.Identity;
    private bool _hasPendingPosition;
    private bool _hasPendingRotation;
    internal int _worldSlot = -1;

    /// <summary>Marks the body as moved by code only; with no dynamics simulated, every body behaves this way.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>World position of the object now; setting it moves the object at once and drops a pending move.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            _hasPendingPosition = false;
            Transform.Position = value;
        }
    }

    /// <summary>World rotation of the object now; setting it turns the object at once and drops a pending turn.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            _hasPendingRotation = false;
            Transform.Rotation = value;
        }
    }

    /// <summary>True while a move or turn waits for the next fixed step.</summary>
    public bool HasPendingMove => _hasPendingPosition || _hasPendingRotation;

    /// <summary>
    /// Moves the object to world position <paramref name="position"/> at the next fixed step in which the body
    /// is active; a later call before that step replaces this one.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        _pendingPosition = position;
        _hasPendingPosition = true;
    }

    /// <summary>Turns the object to world rotation <paramref name="rotation"/> at the next fixed step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _pendingRotation = rotation;
        _hasPendingRotation = true;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Scene).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Scene).Remove(this);

    internal void ApplyPendingMoves()
    {
        if (_hasPendingRotation)
        {
            _hasPendingRotation = false;
            Transform.Rotation = _pendingRotation;
        }

        if (_hasPendingPosition)
        {
            _hasPendingPosition = false;
            Transform.Position = _pendingPosition;
        }
    }
}

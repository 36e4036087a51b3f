namespace Claywheel.Game.obstacles;

/// <summary>One arc mode: how many arcs, whether the second starts opposite, how fast they turn (degrees per second).</summary>
public sealed class ArcModeData
{
    public int ArcCount;

    /// <summary>When false the second arc starts on the other side of the clay.</summary>
    public bool Synced;

    public float RotationSpeed;
}

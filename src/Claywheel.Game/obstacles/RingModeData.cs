namespace Claywheel.Game.obstacles;

/// <summary>One ring mode: how many rings, and how fast they slide up and down (world units per second).</summary>
public sealed class RingModeData
{
    public int RingCount;

    public float UpDownSpeed = 1f;
}

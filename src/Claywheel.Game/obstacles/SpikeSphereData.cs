namespace Claywheel.Game.obstacles;

/// <summary>One spike-sphere mode: how many spheres, whether the second starts opposite, how fast they turn.</summary>
public sealed class SpikeSphereData
{
    public int SphereCount = 1;

    /// <summary>When false the second sphere starts on the other side of the clay.</summary>
    public bool Synced = true;

    /// <summary>Index into the controller's speed list.</summary>
    public int RotationSpeedIndex;
}

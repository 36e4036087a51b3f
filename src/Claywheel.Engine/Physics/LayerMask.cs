namespace Claywheel.Engine.Physics;

/// <summary>Layer masks are plain ints: bit n set means layer n (0..31) takes part.</summary>
public static class LayerMask
{
    /// <summary>The mask of the given layer numbers; numbers outside 0..31 are logged and skipped.</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                Logging.Log.Warning($"LayerMask - layer {layer} is outside 0..31 and was left out");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>True when <paramref name="layer"/> (0..31) is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow the world's <see cref="PhysicsWorld.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal,

    Ignore,

    Collide,
}

namespace Claywheel.Engine.Physics;

/// <summary>Layer masks are plain ints: bit n set means layer n (0..31) takes part.</summary>
public static class LayerMask
{
    /// <summary>The mask of one layer number; a number outside 0..31 is logged and gives 0.</summary>
    public static int GetMask(int layer) => Bit(layer);

    // Fixed-count forms: a params span allocates in debug builds, and masks get built in per-frame code.
    public static int GetMask(int layer1, int layer2) => Bit(layer1) | Bit(layer2);

    public static int GetMask(int layer1, int layer2, int layer3) => Bit(layer1) | Bit(layer2) | Bit(layer3);

    /// <summary>The mask of the given layer numbers; numbers outside 0..31 are logged and skipped.</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            mask |= Bit(layer);
        }

        return mask;
    }

    private static int Bit(int layer)
    {
        if (layer is < 0 or > 31)
        {
            Logging.Log.Warning($"LayerMask - layer {layer} is outside 0..31 and was left out");
            return 0;
        }

        return 1 << layer;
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

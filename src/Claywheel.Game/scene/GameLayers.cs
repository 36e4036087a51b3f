using Claywheel.Engine.Physics;

namespace Claywheel.Game.scene;

/// <summary>
/// The scene's object layers (0..31) and the masks the carving casts use. Layers 0 to 7 are left to the
/// engine's conventions (0 default, 2 ignored by default casts).
/// </summary>
public static class GameLayers
{
    /// <summary>The clay on the wheel: the danger cast stops on it, so what lies behind the clay is no danger.</summary>
    public const int Clay = 8;

    /// <summary>The target (reference) pot inside the clay, for the tool tint.</summary>
    public const int ReferencePot = 9;

    /// <summary>Obstacles that cost a life when the tool meets them (spikes, rings, arcs).</summary>
    public const int Danger = 10;

    /// <summary>Solid parts of obstacles that block the tool's way but cost nothing (arms, mounts).</summary>
    public const int Obstacles = 11;

    /// <summary>What the danger cast can hit first.</summary>
    public static int DangerCastMask => LayerMask.GetMask(Clay, Danger, Obstacles);

    /// <summary>Which first hits of the danger cast are danger.</summary>
    public static int DangerDetectMask => LayerMask.GetMask(Danger);

    public static int ReferencePotMask => LayerMask.GetMask(ReferencePot);
}

namespace Claywheel.Game.clay;

/// <summary>
/// What the clay reads from the level being played and reports back to it: the height scale, the too-deep
/// tuning, the reference cylinder, the press in progress, and the life lost for a cut that went too deep.
/// The gameplay manager provides it; without one the clay uses the defaults on <see cref="MeshDeform"/>.
/// </summary>
public interface IClayGameplay
{
    /// <summary>Height scale of the current level; the clay object is stretched by it along y only.</summary>
    float CurrentActiveScale { get; }

    /// <summary>Factor on the target ring's squared radius below which a cut is too deep.</summary>
    float New3XPercentageTooDeep { get; }

    /// <summary>Subtracted from that product, in squared length units.</summary>
    float OffsetTooDeep { get; }

    /// <summary>A ring counts as inside the target when its radius is at most this fraction of the target's.</summary>
    float New3XPercentageSmaller { get; }

    /// <summary>Seconds of real time at the start of a press during which a too-deep cut costs nothing; 0 for none.</summary>
    float AllowedCarveTimeWithoutTakingLife { get; }

    /// <summary>The cylinder shaped to the level's target; null until the level has one.</summary>
    MeshDeform? ReferenceCylinderMeshDeform { get; }

    /// <summary>Real time since start-up, in seconds, when the current carving press began.</summary>
    float TimeStartedCarving { get; }

    /// <summary>Switches off the tap-and-hold indicator of the HUD.</summary>
    void DeactivateTapHoldIndicator();

    /// <summary>Ends the current carving press at the end of this frame.</summary>
    void ForceReleaseCarving();

    /// <summary>Takes one life.</summary>
    void LoseALife();
}

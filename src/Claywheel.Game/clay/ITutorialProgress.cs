namespace Claywheel.Game.clay;

/// <summary>
/// How far the first-run tutorial has come, as far as carving, the progress check and the developer controls
/// need to know. The tutorial implements it.
/// </summary>
public interface ITutorialProgress
{
    /// <summary>The step that teaches the danger of cutting too deep has been passed.</summary>
    bool DidPassStep4 { get; }

    /// <summary>The last guided step has been passed; from then on bonus levels hide the guide.</summary>
    bool DidPassStep5 { get; }

    /// <summary>The star about to be lost is lost to an obstacle, not to a cut too deep.</summary>
    void NoteObstacleHit();

    /// <summary>Stores every step flag as <paramref name="value"/> (developer controls).</summary>
    void SetPassedFlags(int value);
}

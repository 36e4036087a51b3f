namespace Claywheel.Game.clay;

/// <summary>
/// The tool picture that follows the finger while the player presses, as the carving reaches it: tinted when
/// the tool reaches into the target pot, and switched off when a press must end. The HUD's indicator
/// implements it; carving works without one.
/// </summary>
public interface ITapHoldIndicator
{
    /// <summary>Tints the tool picture with its danger colour.</summary>
    void SetColorToDanger();

    /// <summary>Tints the tool picture with its normal colour.</summary>
    void SetColorToOK();

    /// <summary>Hides the indicator and ends its press; the finger still down is not picked up again until lifted.</summary>
    void Deactivate();
}

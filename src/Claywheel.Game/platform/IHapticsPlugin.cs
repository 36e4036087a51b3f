namespace Claywheel.Game.platform;

/// <summary>The kinds of pulse a haptics plugin offers, in the plugin's order.</summary>
public enum HapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>
/// The device's haptics: one pulse of a kind per request, nothing read back. <see cref="Prepare"/> comes once
/// before the first pulse and <see cref="Release"/> when the game stops asking; both matter only where the
/// device needs them. A request the device cannot honour is the plugin's own concern.
/// </summary>
public interface IHapticsPlugin
{
    void Prepare();

    void Release();

    void Pulse(HapticKind kind);
}

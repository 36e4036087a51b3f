namespace Claywheel.Game.platform;

/// <summary>The platform's app-rating prompt.</summary>
public interface IRatingPrompt
{
    /// <summary>Shows the prompt whatever the platform's own limits on how often it may ask.</summary>
    void ForceShow();
}

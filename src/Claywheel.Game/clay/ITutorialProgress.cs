namespace Claywheel.Game.clay;

/// <summary>How far the first-run tutorial has come, as far as carving needs to know. The tutorial implements it.</summary>
public interface ITutorialProgress
{
    /// <summary>The step that teaches the danger of cutting too deep has been passed.</summary>
    bool DidPassStep4 { get; }
}

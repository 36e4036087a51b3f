namespace Claywheel.Game.flow;

/// <summary>What the score reads of the level being played.</summary>
public partial class GameplayManager
{
    /// <summary>Whether the level-over score bonus is paid; cleared when a level end is forced.</summary>
    public bool CanGiveScoreOnLevelOver = true;
}

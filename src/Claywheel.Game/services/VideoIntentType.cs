namespace Claywheel.Game.services;

/// <summary>Why a rewarded video is shown; every completion carries it so each placement reacts only to its own.</summary>
public enum VideoIntentType
{
    NoRings = 0,
    OldGameOverSkip = 1,
    GameOverForceNext = 2,
    GameWonDoubleCoins = 3,
}

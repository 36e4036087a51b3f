using Claywheel.Game.flow;

namespace Claywheel;

/// <summary>The developer jump of <c>--start-level</c>: straight from the freshly built scene into a level.</summary>
internal static class StartLevel
{
    /// <summary>
    /// Sets up level <paramref name="levelNumber"/> (1 or more, as the player counts) as a normal level, the
    /// tutorial counted as played for this run only (nothing is stored for it), and changes to the setup state,
    /// which moves on to the gameplay one frame later. The level index is stored as any level's is.
    /// </summary>
    public static void Apply(int? levelNumber)
    {
        if (levelNumber is not int number || GameplayManager.Instance is not { } gameplay || GameLogic.Instance is not { } logic)
        {
            return;
        }

        gameplay.DidPlayTutorial = true;
        gameplay.OverrideNextLevelIndex = number - 1;
        logic.ChangeState<GameStateSetup>();
    }
}

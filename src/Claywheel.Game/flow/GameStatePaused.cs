using Claywheel.Engine.Timing;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>The pause screen. Game time stands still while it is current.</summary>
public sealed class GameStatePaused : State
{
    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        Time.TimeScale = 0;
        SetIgnoreWholeScreen(true);
    }

    public override void OnStateEnd(State? nextState)
    {
        base.OnStateEnd(nextState);
        Time.TimeScale = 1;
        SetIgnoreWholeScreen(false);
    }

    /// <summary>Abandons the paused level and returns to the title screen.</summary>
    public void GoToMenu()
    {
        GameplayManager.Instance?.ForceUnsetup();
        GameLogic.Instance?.ChangeState<GameStateMenu>();
    }

    private static void SetIgnoreWholeScreen(bool value)
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            gameplay.UseEntireScreehAsIgnoreArea = value;
        }
    }
}

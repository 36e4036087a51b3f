using Claywheel.Engine.Scenes;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>
/// Prepares the next level: decides whether it moves on and keeps the score, has the gameplay manager set the
/// level up, and one frame later moves on to the gameplay.
/// </summary>
public sealed class GameStateSetup : State
{
    private const string GoToGameplaySequence = "GoToGameplayCRT";

    public bool AutoGoToGameplay = true;

    /// <summary>A request for the next setup: replay the same level and keep the score.</summary>
    public bool ResetLevelKeepScore;

    /// <summary>Read by the ads while the post-level state is current.</summary>
    public bool ShouldShowInterstitial;

    /// <summary>A request for the next setup: go on to the next level and keep the score.</summary>
    public bool NextLevelKeepScore;

    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        var gameplay = GameplayManager.Instance;

        bool isNextLevel;
        if (lastState is GameStatePostOver { StateBeforeOver: GameStateLevelWon })
        {
            isNextLevel = true;
        }
        else if (gameplay is not null && gameplay.IsBonusLevel())
        {
            // A bonus level is never played twice in a row, whether it was lost or left.
            isNextLevel = true;
        }
        else
        {
            isNextLevel = false;
            gameplay?.InvokeSessionStart();
        }

        bool keepScore;
        if (ResetLevelKeepScore)
        {
            ResetLevelKeepScore = false;
            isNextLevel = false;
            keepScore = true;
        }
        else if (NextLevelKeepScore)
        {
            NextLevelKeepScore = false;
            isNextLevel = true;
            keepScore = true;
        }
        else
        {
            keepScore = isNextLevel;
        }

        gameplay?.SetupGameplay(isNextLevel, keepScore);
        ShouldShowInterstitial = false;
        if (AutoGoToGameplay)
        {
            StartSequence(GoToGameplaySequence, GoToGameplayCRT());
        }
    }

    public override void OnStateEnd(State? nextState)
    {
        base.OnStateEnd(nextState);

        // A setup left within its frame (a level jump) must not drag the game into the gameplay afterwards.
        StopSequence(GoToGameplaySequence);
    }

    /// <summary>Replay the level after a rewarded video, keeping the score.</summary>
    public void DoResetLevelKeepScore()
    {
        ResetLevelKeepScore = true;
        ShouldShowInterstitial = false;
        GameLogic.Instance?.ChangeState<GameStatePostOver>();
    }

    /// <summary>Skip to the next level after a rewarded video, keeping the score.</summary>
    public void DoNextLevelKeepScore()
    {
        ShouldShowInterstitial = false;
        NextLevelKeepScore = true;
        GameLogic.Instance?.ChangeState<GameStatePostOver>();
    }

    private static IEnumerator<Wait> GoToGameplayCRT()
    {
        yield return Wait.NextFrame;
        GameLogic.Instance?.ChangeState<GameStateGameplay>();
    }
}

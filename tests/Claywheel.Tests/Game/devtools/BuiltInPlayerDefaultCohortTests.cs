/*
 * Runs a stack of automatic players on the headless game and checks that it gets through screens
 * the default cohort adds. PlayFrom stores the tutorial flags, builds the scene, picks the
 * starting level and installs the stack as the static input driver; the tests then attach
 * listeners and step the host until an event they wait for has fired. The stack is
 * ServiceScreenPlayer around AutoPainter around AutoPlayer, and the painter is kept in a field
 * because its counters are asserted later.
 */
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Game.devtools;
using Claywheel.Game.scoring;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.colouring;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.devtools;

/// <summary>The built-in players stacked as a run stacks them, through what the default cohort brings.</summary>
public sealed class BuiltInPlayerDefaultCohortTests : GameFlowTest
{
    /// <summary>A window's input: the mouse's own state every frame, nothing kept from what the player set before.</summary>
    private sealed class FreshMouse(IInputDriver inner) : IInputDriver
    {
        public void Drive(InputState state)
        {
            // Cleared before the inner driver runs, so a hold lasts into this frame just if the
            // player asks for it again. A player that set the button once and relied on it staying
            // down would fail here.
            state.PointerHeld = false;
            inner.Drive(state);
        }
    }

    private AutoPainter _painter = null!;

    private void PlayFrom(int levelIndex, bool freshMouse, bool bonusStepPassed = true)
    {
        ColoringManagerTests.StorePassedTutorial();
        if (!bonusStepPassed)
        {
            // Zeroed after the helper has stored its flags and before Build, so this is the value
            // the scene starts with.
            SettingsStore.Current.SetInt(TutorialManager.PPKey_TutorialStep5, 0);
        }

        Build(withServices: true);
        Gameplay.OverrideNextLevelIndex = levelIndex;
        _painter = new AutoPainter(new AutoPlayer(seed: 3));
        var stack = new ServiceScreenPlayer(_painter);
        EngineInput.Driver = freshMouse ? new FreshMouse(stack) : stack;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_taps_the_first_bonus_levels_panel_away_and_plays_the_level_from_memory(bool freshMouse)
    {
        PlayFrom(4, freshMouse, bonusStepPassed: false);
        // No level has index -1, so a value of 0 or more means the win event has fired.
        var won = -1;
        Gameplay.OnGameWon.AddListener(i => won = i);

        Assert.True(Host.StepUntil(() => won >= 0, 3000), $"still in {Current}");

        Assert.Equal(4, won);
        Assert.True(TutorialManager.Instance!.DidDeactivateStep5);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void On_a_won_screen_it_takes_the_double_score_video_then_paints_and_goes_on()
    {
        PlayFrom(2, freshMouse: false);
        // Read at the post-win event, before the video doubles the score, so the two amounts can
        // be compared below.
        var atWin = -1;
        Gameplay.OnPostGameWon.AddListener(() => atWin = ScoreManager.Instance!.CurrentScore);
        var started = new List<int>();
        Gameplay.OnGameStart.AddListener(started.Add);

        // Level 3 starting is the end mark: by then the won screen of level 2, its offers and the
        // painting have been passed.
        Assert.True(Host.StepUntil(() => started.Contains(3), 4000), $"still in {Current}");

        // Level 2 began the run at 0, so its whole score was the level's award, doubled once.
        Assert.True(atWin > 0);
        Assert.Equal(2 * atWin, ScoreManager.Instance!.CurrentScore);
        Assert.Equal((1, 1), (_painter.DoubleOffersTaken, _painter.PaintOffersTaken));
        Assert.True(_painter.PaintFrames > 0);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }
}

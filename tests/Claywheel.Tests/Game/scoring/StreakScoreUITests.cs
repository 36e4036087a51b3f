/*
 * Checks the bar, factor text and mirroring of the streak display, and the stepping of the shown
 * score when score displays are switched off. The bar's fill is tested as a plain calculation,
 * while the other tests build the HUD, change the state of the game or of the displays and read
 * the result back. The score itself comes from the ScoreManager that the base class provides.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scoring;

public sealed class StreakScoreUITests : HudFlowTest
{
    /// <summary>
    /// The rows fit a factor step every 1.25 s: 2.0 s is 1.6 steps and fills 0.6, 3.75 s is exactly
    /// three steps and starts again at 0, 4.9 s is 3.92 steps, and past 5 s the bar stays full.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.0f, 0.6f)]
    [InlineData(3.75f, 0f)]
    [InlineData(4.9f, 0.92f)]
    [InlineData(6f, 1f)]
    public void The_bar_fills_toward_the_next_factor_step(float time, float fill) =>
        Assert.Equal(fill, StreakScoreUI.FillFor(time, 5, 5), 3);

    [Fact]
    public void The_display_is_hidden_until_enabled_then_shows_the_factor_and_mirrors_with_the_indicator()
    {
        BuildReturning();
        var streak = Hud.StreakScoreUI!;
        var root = streak.StreakScoreUIRootTransform!.GameObject;
        Assert.False(root.ActiveSelf);
        Assert.Equal("+1", streak.StreakFactorText!.Value);

        streak.Enabled = true;
        Assert.True(root.ActiveSelf);
        Score.UseStreakBonusScore = true;
        PlayLevel(2);
        Carving = true;
        Host.Step(120);
        Assert.Equal("+2", streak.StreakFactorText.Value);
        Assert.InRange(streak.FillImage!.FillAmount, 0.55f, 0.65f);

        // A finger on the right half turns the tool indicator toward the middle, and the display with it.
        Host.PointerDown(new Vector2(Claywheel.Engine.Input.Input.ScreenWidth * 0.8f, Claywheel.Engine.Input.Input.ScreenHeight * 0.5f));
        Host.Step(2);
        Assert.Equal(-1, Hud.TapHoldUIRectTransform!.LocalScale.X);
        Assert.Equal(-1, root.Transform.LocalScale.X);
        // The parent's scale is -1, so the text has to be flipped back for its overall scale to be
        // 1 and its characters to read the right way round.
        Assert.Equal(1, streak.StreakFactorText.Transform.LossyScale.X);
    }

    [Fact]
    public void Every_active_score_display_holds_a_count_and_leaving_steps_the_shown_score()
    {
        BuildReturning();
        Score.SetCurrentScore(2);
        var displays = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var go = NewObject("Display" + i, active: false);
            go.AddComponent<OnDisableRefreshScore>();
            go.SetActive(true);
            displays.Add(go);
        }

        Assert.Equal(3, Score.CurrentlyActiveDisplays);
        var shown = new List<int>();
        foreach (var go in displays)
        {
            go.SetActive(false);
            shown.Add(Score.DisplayScore);
        }

        // The true score is 2, so the first display to leave brings the shown score to 1, the
        // second to 2, and the third has nothing left to add.
        Assert.Equal([1, 2, 2], shown);
        Assert.Equal(0, Score.CurrentlyActiveDisplays);
    }
}

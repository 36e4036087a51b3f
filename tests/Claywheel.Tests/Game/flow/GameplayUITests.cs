/*
 * Checks what the HUD shows for the level, lives, progress, score and praise. Most tests start a
 * level with BuildReturning and PlayLevel and then raise the gameplay or score events directly, so
 * the HUD is tested without earning those events by play. Animated parts need frames: Host.Step
 * lets texts fly, pulses settle and finished texts disappear. Screens are reached by real state
 * changes, and the won card has to be waited for with WaitForWonCard.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;

namespace Claywheel.Tests.Game.flow;

public sealed class GameplayUITests : HudFlowTest
{
    /// <summary>
    /// Reads the texts in child order, which is the order they appeared in. Inactive children are
    /// skipped, because a text that has finished its flight is switched off.
    /// </summary>
    private List<string> FloatingTexts()
    {
        var texts = new List<string>();
        var root = Hud.FloatingTextScreenMiddleRoot!.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var floating = root.GetChild(i).GameObject.GetComponent<FloatingText>();
            if (floating is not null && floating.GameObject.ActiveSelf)
            {
                texts.Add(floating.Text!.Value);
            }
        }

        return texts;
    }

    /// <summary>
    /// Levels run in groups of five, one dot each. Level 7 is shown as 8 and has remainder 2, so
    /// the third dot is selected and the two before it are filled. The fifth of each group is the
    /// bonus level and is numbered by group: 4 is bonus 1, 9 is bonus 2.
    /// </summary>
    [Theory]
    [InlineData(0, "Level", "1", "x....", ".....")]
    [InlineData(7, "Level", "8", "..x..", "xx...")]
    [InlineData(4, "Bonus level", "1", "....x", "xxxx.")]
    [InlineData(9, "Bonus level", "2", "....x", "xxxx.")]
    public void The_level_title_number_and_dots_follow_the_level_being_played(int level, string title, string number, string selected, string filled)
    {
        BuildReturning();
        PlayLevel(level);

        Assert.Equal((title, number), (Hud.LevelPrefixText!.Value, Hud.LevelText!.Value));
        Assert.Equal((title, number), (Hud.LevelPrefixTextGameOver!.Value, Hud.LevelTextGameOver!.Value));
        Assert.Equal(selected, Dots(n => n.BGImage!, n => n.BGSelectedColor));
        Assert.Equal(filled, Dots(n => n.FillImage!, n => n.FillActiveColor));
    }

    /// <summary>
    /// Writes one mark per node, x where the chosen image has exactly the colour meant for it. The
    /// colour is asked from each node because every node carries its own.
    /// </summary>
    private string Dots(Func<LevelAreaNode, Image> part, Func<LevelAreaNode, Color> on)
    {
        var marks = "";
        foreach (var node in Hud.LevelAreaNodeList)
        {
            marks += part(node).Color == on(node) ? "x" : ".";
        }

        return marks;
    }

    [Fact]
    public void Winning_a_level_fills_its_own_dot()
    {
        BuildReturning();
        PlayLevel(7);

        // Raised directly, so the game stays in the level. Level 7 had two dots filled, and its
        // own third one joins them.
        Gameplay.OnGameWon.Invoke(7);

        Assert.Equal("xxx..", Dots(n => n.FillImage!, n => n.FillActiveColor));
    }

    [Fact]
    public void The_tutorial_shows_its_title_as_the_number_and_no_praise()
    {
        // Nothing is stored before this, so Play leads into the tutorial.
        Build();
        PlayFromMenu();
        Assert.True(Gameplay.IsPlayingTutorial);

        // In an ordinary level these events bring praise; here they must leave no floating text.
        Gameplay.OnReportDifferenceAchieved.Invoke();
        Gameplay.OnPerfect.Invoke();

        Assert.Equal(("Tutorial", ""), (Hud.LevelText!.Value, Hud.LevelPrefixText!.Value));
        Assert.Empty(FloatingTexts());
    }

    [Fact]
    public void Lost_stars_turn_red_from_the_first_star_on()
    {
        BuildReturning();
        PlayLevel(2);
        var gold = Hud.LifeNormalColor;
        var red = Hud.LifeLostColor;

        Gameplay.SetNewLives(3);
        Assert.Equal([gold, gold, gold], Hud.LivesImageList.ConvertAll(i => i.Color));
        Gameplay.SetNewLives(2);
        Assert.Equal([red, gold, gold], Hud.LivesImageList.ConvertAll(i => i.Color));
        // The second number is the lives left: 0 turns all three stars red, where 1 would leave
        // the last one gold.
        Gameplay.OnLivesChanged.Invoke(1, 0);
        Assert.Equal([red, red, red], Hud.LivesImageList.ConvertAll(i => i.Color));
        // A count below zero must neither fail nor change the stars, which are all red already.
        Gameplay.OnLivesChanged.Invoke(0, -1);
        Assert.Equal([red, red, red], Hud.LivesImageList.ConvertAll(i => i.Color));
    }

    [Fact]
    public void The_progress_bar_only_moves_forward_and_starts_over_with_the_next_level()
    {
        BuildReturning();
        PlayLevel(2);

        // The 0.4 comes after 0.5 and is ignored, so the bar stays at its highest value.
        foreach (var p in new[] { 0.2f, 0.5f, 0.4f })
        {
            Gameplay.OnProgressUpdate.Invoke(p, 1);
        }

        Assert.Equal((0.5f, "50%"), (Hud.ProgressSlider!.Value, Hud.ProgressText!.Value));
        // The setup of a level is what lets the bar go back. Without it, 0 would be ignored like
        // any lower value.
        Gameplay.OnProgressSetup.Invoke(0, 1);
        Assert.Equal((0f, "0%"), (Hud.ProgressSlider.Value, Hud.ProgressText.Value));
        // The percentage is cut, not rounded, so 100% does not appear before the level is really
        // complete.
        Gameplay.OnProgressUpdate.Invoke(0.999f, 1);
        Assert.Equal("99%", Hud.ProgressText.Value);
    }

    [Fact]
    public void A_shown_score_of_zero_is_written_without_a_pulse_and_a_higher_one_pulses_and_settles()
    {
        BuildReturning();
        PlayLevel(2);
        var score = Hud.CurrentScoreGameplay!;
        Score.SetCurrentScore(0);
        Score.RefreshScoreTotal();
        Assert.Equal(["0", "0", "0"], new[] { score.Value, Hud.CurrentScoreGameWon!.Value, Hud.CurrentScoreGameOver!.Value });
        Assert.False(Hud.IsPulsing);

        // Counts one score display as active. While that count is above zero the score text stays
        // enlarged.
        Score.ChangeDisplayCount(true);
        Score.SetCurrentScore(12);
        Score.RefreshScoreTotal();
        Assert.Equal("12", score.Value);
        Host.Step(20);
        Assert.Equal(1.3f, score.Transform.LocalScale.X, 3);
        // Two more seconds change nothing, so the enlarged size is held and does not run out with
        // time.
        Host.Step(120);
        Assert.Equal(1.3f, score.Transform.LocalScale.X, 3);

        // With no display left the text shrinks back, and the pulse ends once it is at normal
        // size.
        Score.ChangeDisplayCount(false);
        Host.Step(20);
        Assert.Equal(1f, score.Transform.LocalScale.X, 3);
        Assert.False(Hud.IsPulsing);
    }

    private GameObject PerfectOnWonScreen => Scene.FindObject("LevelWonScreen")!.Transform.Find(GameScreens.WonPerfectName)!.GameObject;

    [Fact]
    public void Milestones_cycle_through_the_praise_words_and_a_perfect_win_says_so()
    {
        BuildReturning();
        PlayLevel(2);

        // One more milestone than there are words, so the fifth starts again with the first.
        for (var i = 0; i < 5; i++)
        {
            Gameplay.OnReportDifferenceAchieved.Invoke();
        }

        Gameplay.OnPerfect.Invoke();
        Assert.Equal(["Awesome!", "Great!", "Cool!", "Nice!", "Awesome!"], FloatingTexts());

        // The perfect win is said on the won screen, in a place of its own, and leaves with the screen.
        Go<GameStateLevelWon>();
        // The card comes up after the win moment, so the perfect mark cannot be checked right
        // after the state change.
        WaitForWonCard();
        Assert.True(PerfectOnWonScreen.ActiveInHierarchy);
        Assert.Equal("Perfect!", PerfectOnWonScreen.GetComponentInChildren<Text>()!.Value);
        Go<GameStatePostOver>();
        Assert.False(PerfectOnWonScreen.ActiveSelf);

        // Long enough for all five praise texts to finish, so the empty list below is due to the
        // switch and not to timing.
        Host.Step(80);
        Assert.Empty(FloatingTexts());
        Hud.CanSpawnDifferenceAwesomeTexts = false;
        Gameplay.OnReportDifferenceAchieved.Invoke();
        Assert.Empty(FloatingTexts());
    }

    [Fact]
    public void A_score_award_flies_from_the_finger_to_the_score_and_its_landing_steps_the_shown_score()
    {
        BuildReturning();
        PlayLevel(2);
        // The real score is 3 at once, while the shown score lags behind and catches up as awards
        // land.
        Score.SetCurrentScore(3);

        Score.OnScoreAdded.Invoke(3, new Vector2(100, 300));

        var root = Hud.FloatingTextScreenMiddleRoot!.Transform;
        // The newest text is the last child of the root.
        var award = root.GetChild(root.ChildCount - 1).GameObject.GetComponent<FloatingText>()!;
        Assert.Equal("+3", award.Text!.Value);
        Assert.Equal("FloatingTextScore", award.GameObject.Name);
        Assert.True(award.ShouldOverrideEndPosition);
        Assert.Equal(Hud.ScoreFloatingTextTargetTransform!.Position + Hud.ScoreFloatingTextOffsetEnd, award.OverrideEndPosition);
        Assert.Equal(new Vector3(100, 300, 0) + Hud.ScoreFloatingTextOffsetStart, award.Transform.Position);
        Assert.Equal(1, Score.CurrentlyActiveDisplays);

        Host.Step(40);

        Assert.False(award.GameObject.ActiveSelf);
        // One landing moves the shown score by one step, to 1, not straight to the real score of
        // 3.
        Assert.Equal((0, 1), (Score.CurrentlyActiveDisplays, Score.DisplayScore));
        Assert.Equal("1", Hud.CurrentScoreGameplay!.Value);
        // A landed award goes back to the pool under its own name, ready for the next one.
        Assert.Contains(award.Transform, Pool.Instance.DataDictionary["FloatingTextScore"].Despawned);
    }

    [Fact]
    public void The_first_awards_of_a_run_as_many_as_the_pool_holds_fly_without_allocating()
    {
        BuildReturning();
        PlayLevel(2);
        // Lets the work of the level start finish before measuring, so its allocations are not
        // counted.
        Host.Step();
        var root = Hud.FloatingTextScreenMiddleRoot!.Transform;
        var children = root.ChildCount;

        // The counter covers this thread alone, and it is read again before the assertions, whose
        // own allocations would spoil the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            Score.OnScoreAdded.Invoke(3, new Vector2(100, 300));
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four new children under the root show that the awards really flew; zero bytes alone
        // could also mean that nothing happened.
        Assert.Equal(children + 4, root.ChildCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Stars_and_dots_hide_on_the_menu_and_the_end_screens_show_the_level_and_the_record_badge()
    {
        BuildReturning(maxScore: 40);
        Assert.False(Hud.LivesObject!.ActiveSelf);
        Assert.False(Hud.LevelDotsRootObject!.ActiveSelf);
        Assert.Equal(("40", "40", "40"), (Hud.HighScoreMenuText!.Value, Hud.HighScoreGameWon!.Value, Hud.HighScoreGameOver!.Value));

        PlayLevel(2);
        Assert.True(Hud.LivesObject.ActiveInHierarchy && Hud.LevelDotsRootObject.ActiveInHierarchy);
        // The end screens share this level header, so it is reached through the lost text but must
        // also show after a win.
        var header = Hud.LevelTextGameOver!.Transform.Parent!.GameObject;
        Assert.False(header.ActiveInHierarchy);

        // Raised before the state change, so the badge is already on when the won screen opens.
        Score.OnNewRecordReached.Invoke(true);
        Go<GameStateLevelWon>();
        Assert.True(header.ActiveInHierarchy);
        Assert.True(Hud.NewRecordGameWon!.ActiveInHierarchy);

        // The won screen pops its own stars in, in place of the playing ones.
        Assert.False(Hud.LivesObject.ActiveInHierarchy);

        Score.OnNewRecordReached.Invoke(false);
        Assert.False(Hud.NewRecordGameWon.ActiveSelf);
        Assert.Null(Hud.NewRecordGameOver); // the lost card has no record badge
        Go<GameStateMenu>();
        Assert.False(Hud.LivesObject.ActiveSelf || header.ActiveSelf);
    }

    [Fact]
    public void Texts_written_by_the_HUD_follow_a_change_of_language()
    {
        BuildReturning();
        PlayLevel(9);

        // The switch comes in the middle of a level, so the HUD has to rewrite its texts without
        // waiting for the next level. The bonus number 2 stays as it was.
        Languages.SetLanguage("fr");
        Assert.Equal(("Niveau bonus", "2"), (Hud.LevelPrefixText!.Value, Hud.LevelText!.Value));
        // The praise comes after the switch, and the won card must show it in the new language
        // too.
        Gameplay.OnPerfect.Invoke();
        Go<GameStateLevelWon>();
        WaitForWonCard();

        Assert.Equal("Parfait !", PerfectOnWonScreen.GetComponentInChildren<Text>()!.Value);
    }
}

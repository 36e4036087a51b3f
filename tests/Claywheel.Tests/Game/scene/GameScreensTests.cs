/*
 * Plays the built game through its screens' own buttons and checks which state, time scale, level
 * and score follow. Each test calls Build, then steps Host so that the scene starts, and only then
 * looks objects up by name. ClickButton finds a button with FindUnder and clicks the centre of its
 * on-screen box, so a button that is hidden or missing fails by name. States that arrive over
 * several steps are awaited with StepUntil, while the others are asserted straight after the
 * click.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

public class GameScreensTests : GameFlowTest
{
    /// <summary>
    /// The visibility check comes first because the click is only a screen position: without it, a
    /// hidden button would surface later as a puzzling wrong state. It does not step Host itself,
    /// so callers decide whether to wait.
    /// </summary>
    private void ClickButton(string screen, string button)
    {
        var target = FindUnder(Scene.FindObject(screen)!.Transform, button);
        Assert.True(target is { ActiveInHierarchy: true }, $"{button} on {screen} is missing or hidden");
        Host.Click(target!.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order; the root's own name is not
    /// tested. Null means no descendant has the name, which ClickButton turns into its "missing or
    /// hidden" message.
    /// </summary>
    private static GameObject? FindUnder(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var found = child.GameObject.Name == name ? child.GameObject : FindUnder(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    [Fact]
    public void PlayPauseResumeAndBackToMenuByClickingTheScreens()
    {
        Build(withServices: true);
        Host.Step();
        Assert.Equal("GameStateMenu", Current);

        ClickButton("MenuScreen", "PlayButton");
        // Gameplay is not expected at once after Play, so this waits within a bound; pause and
        // resume below must take effect by the time the click returns.
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));

        ClickButton("GameplayScreen", "PauseButton");
        Assert.Equal("GameStatePaused", Current);
        Assert.Equal(0, Claywheel.Engine.Timing.Time.TimeScale);

        ClickButton("PausedScreen", "ResumeButton");
        Assert.Equal("GameStateGameplay", Current);

        ClickButton("GameplayScreen", "PauseButton");
        ClickButton("PausedScreen", "MenuButton");
        Assert.Equal("GameStateMenu", Current);
        // Leaving the pause through the menu skips Resume, so this exit has to restore the time
        // scale from 0 to 1 as well.
        Assert.Equal(1, Claywheel.Engine.Timing.Time.TimeScale);
    }

    [Theory]
    [InlineData("GameStateLevelWon", "LevelWonScreen")]
    [InlineData("GameStateGameOver", "GameOverScreen")]
    public void ContinueFromAnEndScreenGoesOnToTheNextSetup(string endState, string screen)
    {
        Build(withServices: true);
        PlayFromMenu();
        Host.Step();
        // Go takes the state as a type argument, so the string from the test data picks the
        // branch. The won screen also needs its card awaited before its button can be clicked.
        if (endState == "GameStateLevelWon")
        {
            Go<Claywheel.Game.flow.GameStateLevelWon>();
            WaitForWonCard();
        }
        else
        {
            Go<Claywheel.Game.flow.GameStateGameOver>();
        }

        ClickButton(screen, "ContinueButton");
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));
    }

    [Fact]
    public void OnlyTheCurrentStatesScreenIsShown()
    {
        Build();
        Host.Step();
        Assert.True(Scene.FindObject("MenuScreen")!.ActiveInHierarchy);
        Assert.False(Scene.FindObject("PausedScreen")!.ActiveInHierarchy);
        Assert.Equal(new Vector2(540, 960), Scene.FindObject("MenuScreen")!.GetComponent<RectTransform>()!.ScreenRect.Size);
    }

    [Fact]
    public void TheLossCardsButtonsSayWhatTheyDoAndNoRecordBadgeShows()
    {
        // The settings are stored before Build so that the game starts with them: tutorial done
        // and level index 3, which the end of the test expects again after the retry.
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.flow.GameplayManager.PPKey_DidPlayTutorial, 1);
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.flow.GameplayManager.PPKey_CurrentLevel, 3);
        // A player who has seen the tutorial's cards about stars.
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep3, 1);
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep4, 1);
        Build(withServices: true);
        Host.Step();
        PlayFromMenu();
        // The loop below takes exactly InitialLives lives, so it reaches a loss only if the count
        // is full when it starts.
        Assert.True(Host.StepUntil(() => Gameplay.CurrentLives == Gameplay.InitialLives, 120));
        Host.Step(2);
        var score = Claywheel.Game.scoring.ScoreManager.Instance!;
        score.SetCurrentScore(40); // a best score beaten on the way to the loss
        for (var i = 0; i < Gameplay.InitialLives; i++)
        {
            Gameplay.LoseALife();
        }

        Assert.True(Host.StepUntil(() => Current == "GameStateGameOver", 300));
        Host.Step(5);
        var screen = Scene.FindObject("GameOverScreen")!.Transform;
        string Label(string button) => FindUnder(FindUnder(screen, button)!.Transform, "Label")!.GetComponent<Text>()!.Value;

        Assert.Equal("Try again", Label("ContinueButton"));
        Assert.Equal("Keep score (video)", Label("ReplayVideoButton"));
        var shown = new List<Text>();
        screen.GameObject.GetComponentsInChildren(shown);
        // Texts on inactive objects are allowed to mention a record; only a visible one fails, in
        // upper or lower case.
        Assert.DoesNotContain(shown, t => t.GameObject.ActiveInHierarchy && t.Value.Contains("record", StringComparison.OrdinalIgnoreCase));

        ClickButton("GameOverScreen", "ContinueButton");
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 120), Current);
        // A retry keeps the level index at 3 but clears the score, which was set to 40 above.
        Assert.Equal(3, Gameplay.CurrentLevelIndex);
        Assert.Equal(0, score.CurrentScore);
    }
}

using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

public class GameScreensTests : GameFlowTest
{
    private void ClickButton(string screen, string button)
    {
        var target = FindUnder(Scene.FindObject(screen)!.Transform, button);
        Assert.True(target is { ActiveInHierarchy: true }, $"{button} on {screen} is missing or hidden");
        Host.Click(target!.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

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
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));

        ClickButton("GameplayScreen", "PauseButton");
        Assert.Equal("GameStatePaused", Current);
        Assert.Equal(0, Claywheel.Engine.Timing.Time.TimeScale);

        ClickButton("PausedScreen", "ResumeButton");
        Assert.Equal("GameStateGameplay", Current);

        ClickButton("GameplayScreen", "PauseButton");
        ClickButton("PausedScreen", "MenuButton");
        Assert.Equal("GameStateMenu", Current);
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
}

/*
 * Plays the assembled game at three screen shapes, awards points from different spots on the clay,
 * and checks frame by frame that the flying texts stay clear of the HUD score. Awards go straight
 * through the score manager's event, so no carving is simulated. Screen size and the tutorial flag
 * are set before the game is built.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>The "+1" texts fly towards the HUD score but never land on its digits.</summary>
public sealed class FloatingScoreTests : GameFlowTest
{
    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not meet: x 0 to 10 against x
    /// 10 to 20 fails on 10 &lt; 10.
    /// </summary>
    private static bool Meet(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    public void Score_texts_never_cover_the_score_they_fly_to(int width, int height)
    {
        Claywheel.Engine.Input.Input.ScreenWidth = width;
        Claywheel.Engine.Input.Input.ScreenHeight = height;
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build();
        Host.Step();
        PlayFromMenu();
        Host.Step(5);
        var score = GameplayUI.Instance!.CurrentScoreGameplay!;
        Assert.True(score.GameObject.ActiveInHierarchy);

        var texts = new List<FloatingText>();
        var flights = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            // Nine awards over the 90 frames, at 0, 10 and so on to 80, with x cycling through
            // 0.3, 0.5 and 0.7 of the width.
            if (frame % 10 == 0)
            {
                // From the clay's sides and middle, as cuts award them.
                var x = width * (0.3f + (0.2f * (frame / 10 % 3)));
                ScoreManager.Instance!.OnScoreAdded.Invoke(1, new Vector2(x, height * 0.45f));
            }

            Host.Step();
            texts.Clear();
            Scene.FindObject("FloatingTexts")!.GetComponentsInChildren(texts);
            foreach (var text in texts)
            {
                if (!text.IsAnimating || text.Text is not { } label || label.Color.A < 0.05f)
                {
                    continue;
                }

                flights++;
                Assert.False(Meet(label.RectTransform.ScreenRect, score.RectTransform.ScreenRect), $"\"{label.Value}\" at {label.RectTransform.ScreenRect} covers the score at {score.RectTransform.ScreenRect} on frame {frame}");
            }
        }

        // Without this the test would pass if no text had ever been visible.
        Assert.True(flights > 0);
    }
}

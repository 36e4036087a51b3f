/*
 * Sweeps a held pointer across the clay and compares the pot's ring radii before and after.
 * StartPlaying brings the game to the point where the clay can be carved, PressAndSweep performs
 * the gesture, and Radii samples the shape. One test shows that the sweep does carve when it
 * begins off any control; the other starts the same sweep on an overlay and expects radii, score
 * and lives unchanged.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>
/// A press that begins on a control, or closes what it was over, belongs to the interface until it is lifted:
/// held and swept across the whole clay it cuts nothing and scores nothing.
/// </summary>
public sealed class InterfacePressTests : GameFlowTest
{
    private LocalPublisherSdk Sdk => Scene.FindObject("Services")!.GetComponent<LocalPublisherSdk>()!;

    /// <summary>
    /// Returns only once the clay accepts carving; before that, an unchanged pot would prove
    /// nothing. Passing false leaves the consent banner up for the case that presses under it.
    /// </summary>
    private void StartPlaying(bool answerConsent = true)
    {
        // Ads open their screens; nobody is asked to sign in.
        Build(withServices: true, services: new LocalServicesOptions { CompleteAtOnce = false });
        Scene.FindObject("Services")!.GetComponent<LocalGameServices>()!.CompleteAtOnce = true;
        Host.Step();
        if (answerConsent)
        {
            Sdk.AnswerConsent(true, true);
        }

        Host.Step();
        PlayFromMenu();
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay" && Gameplay.ModifyingMeshController!.CanDeformMesh, 600));
        Host.Step(5);
    }

    /// <summary>
    /// Takes one radius per ring, from the ring's first vertex, as its distance from the vertical
    /// axis: X 3 and Z 4 give 5, whatever the height.
    /// </summary>
    private float[] Radii()
    {
        var clay = Gameplay.ModifyingMeshController!.MeshDeform!;
        var radii = new float[clay.RingCount];
        for (var k = 0; k < radii.Length; k++)
        {
            var v = clay.Vertices[clay.RingIndices[k][0]];
            radii[k] = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        }

        return radii;
    }

    /// <summary>Press at <paramref name="start"/>, hold there, sweep across the screen at the clay's mid height, come back and release there.</summary>
    private void PressAndSweep(Vector2 start)
    {
        var mid = Camera.Main!.WorldToScreenPoint(new Vector3(0, 2, 0)).Y;
        Host.PointerDown(start);
        Host.Step(3);
        // Host steps after each move of 6 pixels, so the game sees a continuous drag and not one
        // jump; a width of 540 gives 91 positions.
        for (var x = 0f; x <= Claywheel.Engine.Input.Input.ScreenWidth; x += 6)
        {
            Host.PointerMove(new Vector2(x, mid));
            Host.Step();
        }

        // The pointer returns before it lifts, so the release lands where the press began and a
        // button there can still act as clicked.
        Host.PointerMove(start);
        Host.Step();
        Host.PointerUp();
        Host.Step(3);
    }

    private static Vector2 Centre(GameObject control) => control.GetComponent<RectTransform>()!.ScreenRect.Center;

    private GameObject Shown(string screen, string name)
    {
        var target = FindUnder(Scene.FindObject(screen)!.Transform, name);
        Assert.True(target is { ActiveInHierarchy: true }, $"{name} on {screen} is not shown");
        return target!;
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

    /// <summary>
    /// Guards the test below: if this sweep did not carve, the overlay cases would pass without
    /// showing anything.
    /// </summary>
    [Fact]
    public void A_press_that_begins_on_the_clay_carves_it()
    {
        StartPlaying();
        var before = Radii();
        PressAndSweep(new Vector2(2, Camera.Main!.WorldToScreenPoint(new Vector3(0, 2, 0)).Y));

        Assert.NotEqual(before, Radii());
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("video")]
    [InlineData("interstitial")]
    [InlineData("tutorial card")]
    [InlineData("consent banner")]
    public void A_press_on_an_overlay_never_reaches_the_clay(string overlay)
    {
        StartPlaying(answerConsent: overlay != "consent banner");
        // The baselines are taken before the overlay opens; the tutorial card case takes them
        // again, since losing a life to raise the card changes them.
        var score = ScoreManager.Instance!.CurrentScore;
        var lives = Gameplay.CurrentLives;
        Vector2 start;
        switch (overlay)
        {
            case "pause":
                Host.Click(Centre(Shown("GameplayScreen", "PauseButton")));
                start = Centre(Shown("PausedScreen", "ResumeButton"));
                break;
            case "video":
                Sdk.ShowRewardedVideo(_ => { });
                Host.StepUntil(() => Sdk.IsVideoFinished, 6000);
                start = Centre(Sdk.Video!.Close!.GameObject);
                break;
            case "interstitial":
                Sdk.ShowInterstitial(true, () => { });
                Host.Step(600);
                start = Centre(Sdk.Interstitial!.Close!.GameObject);
                break;
            case "tutorial card":
                Gameplay.LoseALife();
                var tutorial = (TutorialManager)Gameplay.Tutorial!;
                var card = tutorial.TutorialStep3AfterLifeLoss!;
                // Waits for the countdown to run out as well as for the card to show, so that the
                // press comes when the card can be dismissed.
                Assert.True(Host.StepUntil(() => card.ActiveInHierarchy && tutorial.Step3TimeSlider!.Value <= 0, 6000));
                score = ScoreManager.Instance!.CurrentScore;
                lives = Gameplay.CurrentLives;
                start = new Vector2(Claywheel.Engine.Input.Input.ScreenWidth * 0.8f, Camera.Main!.WorldToScreenPoint(new Vector3(0, 2, 0)).Y);
                break;
            default:
                Assert.True(Sdk.IsConsentBannerShown);
                // The same starting point as in the carving test, so the consent banner is what
                // makes the difference.
                start = new Vector2(2, Camera.Main!.WorldToScreenPoint(new Vector3(0, 2, 0)).Y);
                break;
        }

        // Sampled after the overlay is open, so only the sweep itself can make the radii differ.
        var before = Radii();
        PressAndSweep(start);

        // The release must also have closed the overlay: in the pause case it lands on Resume, and
        // only that brings gameplay back.
        Assert.Equal("GameStateGameplay", Current);
        Assert.Equal(before, Radii());
        Assert.Equal(score, ScoreManager.Instance!.CurrentScore);
        Assert.Equal(lives, Gameplay.CurrentLives);
    }
}

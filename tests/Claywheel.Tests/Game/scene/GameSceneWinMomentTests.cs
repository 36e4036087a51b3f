/*
 * Plays a level to its win and checks the won screen frame by frame and by screen rectangles.
 * PlayLevel builds the game and reaches carving, WinWith forces the win with a chosen number of
 * lives, and WaitForWonCard, where used, lets the opening moment pass. The tests then look at
 * stars, score, confetti, framing, texts or painting. The pot's place on screen is computed from
 * the carving camera, so layout checks compare the drawn pot with the user interface in the same
 * screen coordinates.
 */
using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.colouring;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.colouring;
using Claywheel.Tests.Game.flow;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.scene;

/// <summary>
/// The win as a player sees it in the whole game: the pot framed in the middle, the stars popping in with their
/// sound, the score counting up, confetti, then the card under the pot; "Perfect!" in its own place; painting
/// that lands under the finger and always comes back to the card.
/// </summary>
public sealed class GameSceneWinMomentTests : GameFlowTest
{
    private GameStateLevelWon Won => Get<GameStateLevelWon>();

    private Transform WonScreen => Scene.FindObject("LevelWonScreen")!.Transform;

    private Camera Camera => Gameplay.ModifyingMeshController!.CarvingCamera!;

    /// <summary>
    /// Worked out anew at each read. The camera draws back at the win, so a test that needs the
    /// rectangle of one moment must keep a copy.
    /// </summary>
    private Rect PotRect => PotOnScreen.Rect(Camera, PotOnScreen.Pot(Scene));

    private static Rect ScreenRect(Transform t) => t.GameObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>A returning player in <paramref name="cohort"/>, carving level index <paramref name="levelIndex"/>.</summary>
    private void PlayLevel(int levelIndex = 2, string cohort = "")
    {
        // The passed tutorial has to be in the store before the build, or the game would not start
        // as for a returning player.
        ColoringManagerTests.StorePassedTutorial();
        Build(withServices: true, cohortName: cohort);
        // Set before setup is entered, so that setup starts the level asked for.
        Gameplay.OverrideNextLevelIndex = levelIndex;
        Host.Step();
        Go<GameStateSetup>();
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        Host.Step(3);
    }

    /// <summary>Every ring counts as inside at the next check: won by the check with <paramref name="lives"/> stars kept.</summary>
    private void WinWith(int lives)
    {
        var fraction = Gameplay.PercentageOfRingInsideToWin;
        // Lives go in before the check can pass, because the stars come from the lives held at the
        // win.
        Gameplay.SetNewLives(lives);
        // A required share of 0 lets any pot pass, whatever its shape.
        Gameplay.PercentageOfRingInsideToWin = 0f;
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateLevelWon, 120));
        // Put back once won. Left at 0, it would also win the next level at its first check, and
        // some tests play on.
        Gameplay.PercentageOfRingInsideToWin = fraction;
    }

    private void Press(GameObject control)
    {
        // The click goes to a screen position, so pressing a hidden control would hit whatever
        // else lies there.
        Assert.True(control.ActiveInHierarchy, control.Name + " is not shown");
        Host.Click(control.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    public override void Dispose()
    {
        // The screen size is static and one test changes it, so the portrait size is restored for
        // the tests that follow.
        EngineInput.ScreenWidth = 540;
        EngineInput.ScreenHeight = 960;
        base.Dispose();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    public void The_kept_stars_pop_in_one_by_one_over_the_first_second_each_with_its_sound(int lives)
    {
        PlayLevel();
        var effects = Audio.AudioSourceEffects!;
        WinWith(lives);
        // Forgets what was played up to the win, so that only sounds from the star moment are
        // counted.
        effects.ClearHistory();

        var stars = Won.StarImages;
        Assert.Equal(3, stars.Count);
        var appeared = new int[stars.Count];
        // -1 stands for a star that has not appeared; otherwise the entry is the first frame on
        // which it was seen.
        Array.Fill(appeared, -1);
        var sounds = new List<int>();
        for (var frame = 0; frame < 90; frame++)
        {
            for (var i = 0; i < stars.Count; i++)
            {
                // Being active is not enough: a star still at scale 0 can't be seen, and one in
                // the missed colour is a lost star.
                if (appeared[i] < 0 && stars[i].GameObject.ActiveInHierarchy && stars[i].RectTransform.LocalScale.X > 0 && stars[i].Color == Won.StarKeptColor)
                {
                    appeared[i] = frame;
                }
            }

            foreach (var e in effects.History)
            {
                if (e.Kind == AudioCommandKind.PlayOneShot && GameSounds.StarPops.Contains(e.Clip?.Name))
                {
                    sounds.Add(frame);
                }
            }

            // Emptied on each frame, so that a sound is booked once and to the frame on which it
            // was heard.
            effects.ClearHistory();
            Host.Step();
        }

        // The stars kept, in order, each on a frame of its own within the first second, each with one sound.
        for (var i = 0; i < stars.Count; i++)
        {
            if (i < lives)
            {
                // Frame 0 is read before the first step, so the lower bound of 1 means that no
                // star is there at the instant of the win.
                Assert.InRange(appeared[i], 1, 60);
                // More than five frames apart: after a star at frame 10 the next may come at 16,
                // not at 15.
                Assert.True(i == 0 || appeared[i] > appeared[i - 1] + 5, $"star {i} at frame {appeared[i]}, too close after the one before");
            }
            else
            {
                Assert.Equal(-1, appeared[i]);
                Assert.Equal(Won.StarMissedColor, stars[i].Color);
            }
        }

        Assert.Equal(lives, sounds.Count);
        for (var i = 0; i < lives; i++)
        {
            // A sound may lead its star by up to two frames but not trail it: a star at frame 20
            // allows a sound at 18, 19 or 20.
            Assert.InRange(appeared[i] - sounds[i], 0, 2);
        }

        Assert.Equal(lives, Won.StarsShown);
    }

    [Fact]
    public void The_won_score_counts_up_from_nothing_and_ends_at_the_total()
    {
        PlayLevel();
        // Gives the run some points beforehand, so the total checked below is more than what the
        // win alone adds.
        ScoreManager.Instance!.AddToCurrentScore(37);
        WinWith(3);
        var total = ScoreManager.Instance.CurrentScore;
        Assert.True(total > 37);

        var text = Won.ScoreText!;
        var shown = new List<int>();
        for (var frame = 0; frame < 120; frame++)
        {
            // Read before each step, so the first entry is the text at the win itself. Text that
            // is not a whole number makes Parse throw and fails the test.
            shown.Add(int.Parse(text.Value, System.Globalization.CultureInfo.InvariantCulture));
            Host.Step();
        }

        // Integer division: with a total of 137 the first number must be below 34.
        Assert.True(shown[0] < total / 4, $"starts at {shown[0]} of {total}");
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i] >= shown[i - 1], $"went back from {shown[i - 1]} to {shown[i]}");
        }

        // A rising sequence could still be a single jump from 0 to the total, hence the count of
        // different values.
        Assert.True(shown.Distinct().Count() > 10, "it jumps instead of counting");
        Assert.Equal(total, shown[^1]);
        Assert.True(text.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Clay_coloured_confetti_bursts_off_the_pot_at_the_win_and_is_gone_with_the_screen()
    {
        PlayLevel();
        var confetti = Scene.FindObject(GameScene.ConfettiName)!.GetComponent<ParticleEffect>()!;
        Assert.Equal(0, confetti.ParticleCount);
        WinWith(3);
        Host.Step();

        Assert.True(confetti.ParticleCount > 30, $"{confetti.ParticleCount} flecks");
        // The confetti takes the colour of the pottery particles, which is what makes it clay
        // coloured.
        Assert.Equal(ColorRuntimeManager.Instance!.PotteryParticleSystem!.StartColor, confetti.StartColor);
        var pot = PotRect;
        var above = 0;
        foreach (var p in confetti.Positions)
        {
            var s = Camera.WorldToScreenPoint(p);
            // Counts the flecks from 40 pixels below the pot's top edge upwards: with the top at
            // 600, those at 560 or higher.
            above += s.Y >= pot.YMax - 40 ? 1 : 0;
        }

        Assert.True(above > confetti.ParticleCount / 2, "the burst rises off the pot's rim");

        // Nothing is pressed here, so the flecks must run out with time alone.
        Host.Step(150);
        Assert.Equal(0, confetti.ParticleCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_turning_pot_stands_mid_screen_and_the_card_comes_up_below_it(int width, int height)
    {
        // Set before the build, so that the camera and the layout start out with this screen
        // shape.
        EngineInput.ScreenWidth = width;
        EngineInput.ScreenHeight = height;
        PlayLevel();
        // Kept from before the win, as the size against which the drawn-back pot is measured.
        var during = PotRect;
        WinWith(3);
        Host.Step(20);

        // The card waits for the moment.
        var card = WonScreen.Find("Card")!;
        Assert.False(card.GameObject.ActiveInHierarchy);
        WaitForWonCard();

        var pot = PotRect;
        var cardRect = ScreenRect(card);
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.False(cardRect.Overlaps(pot), $"the card {cardRect} covers the pot {pot} at {width}x{height}");
        Assert.True(cardRect.YMax <= pot.YMin, "the card is under the pot");
        // Four pixels of play on either side: at a width of 540 the centre may lie from 266 to
        // 274.
        Assert.InRange(pot.Center.X, (width / 2f) - 4, (width / 2f) + 4);
        // The pot must be wholly on screen yet still large: over 240 pixels tall on a screen 960
        // high.
        Assert.True(pot.YMin >= 0 && pot.YMax <= height && pot.Height > height / 4f, $"pot {pot} in {width}x{height}");
        Assert.True(pot.Height < during.Height, "drawn back to make room");

        // The backdrop still fills the drawn-back view, top to bottom.
        var backdrop = Scene.FindObject("BackgroundLine")!.GetComponent<LineRenderer>()!;
        // Orthographic size is half the height of the view, so the edges lie that far above and
        // below the camera.
        var (viewTop, viewBottom) = (Camera.Transform.Position.Y + Camera.OrthographicSize, Camera.Transform.Position.Y - Camera.OrthographicSize);
        Assert.True(backdrop.GetPosition(0).Y >= viewTop && backdrop.GetPosition(backdrop.PositionCount - 1).Y <= viewBottom, "the view runs past the backdrop");

        // Nothing of the screen's own is drawn over the pot: the texts above it, the card below.
        foreach (var name in new[] { "Heading", GameScreens.WonStarsName, "Score", GameScreens.WonPerfectName, "NewRecord" })
        {
            // The rectangles are compared whether or not a text is showing, so optional ones such
            // as the new record must keep clear too.
            var r = ScreenRect(WonScreen.Find(name)!);
            Assert.True(r.YMin >= pot.YMax, $"{name} {r} meets the pot {pot}");
        }

        // Still turning on the wheel.
        var model = PotOnScreen.Pot(Scene).Transform;
        var before = model.Rotation;
        Host.Step(5);
        Assert.NotEqual(before, model.Rotation);

        // The playing framing is back for the next level.
        Press(card.Find("ContinueButton")!.GameObject);
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        Assert.Equal(GameScene.CameraOrthographicSize, Camera.OrthographicSize);
        Assert.Equal(GameScene.CameraHeight, Camera.Transform.Position.Y, 4);
        // In play the backdrop starts one unit above the top edge of the view, so its stretch for
        // the win has to be undone as well.
        Assert.Equal(GameScene.CameraHeight + GameScene.CameraOrthographicSize + 1f, backdrop.GetPosition(0).Y, 4);
    }

    [Fact]
    public void Perfect_has_its_own_place_clear_of_the_level_title_and_the_card_and_is_gone_in_the_next_level()
    {
        PlayLevel();
        // Keeping all the starting lives is what makes the win perfect.
        WinWith(Gameplay.InitialLives);
        WaitForWonCard();

        var perfect = WonScreen.Find(GameScreens.WonPerfectName)!;
        Assert.True(perfect.GameObject.ActiveInHierarchy);
        // The parent is measured rather than the text, so the title's whole box must stay clear.
        var title = GameplayUI.Instance!.LevelTextGameOver!.Transform.Parent!;
        Assert.True(title.GameObject.ActiveInHierarchy);
        var p = ScreenRect(perfect);
        Assert.False(p.Overlaps(ScreenRect(title)), $"Perfect {p} meets the level's title {ScreenRect(title)}");
        Assert.False(p.Overlaps(ScreenRect(WonScreen.Find("Card")!)), "Perfect meets the card");
        Assert.False(p.Overlaps(PotRect), "Perfect meets the pot");

        Press(WonScreen.Find("Card")!.Find("ContinueButton")!.GameObject);
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        // Looks well into the next level, so that a late animation bringing the word back would be
        // caught.
        Host.Step(30);
        Assert.False(perfect.GameObject.ActiveInHierarchy);
        var texts = new List<Text>();
        Scene.FindObject("Screens")!.GetComponentsInChildren(texts);
        // Searches by wording as well, which would also catch a second text that the check on the
        // known object misses.
        Assert.DoesNotContain(texts, t => t.GameObject.ActiveInHierarchy && t.Value == "Perfect!");

        // A win that lost a star says nothing of the kind.
        WinWith(1);
        WaitForWonCard();
        Assert.False(perfect.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorials_end_cards_show_their_score_number_or_no_score_line(bool won)
    {
        Build();
        PlayFromMenu();
        Assert.True(Gameplay.IsPlayingTutorial);
        if (won)
        {
            // Not put back here, since the test ends on the won screen without another level.
            Gameplay.PercentageOfRingInsideToWin = 0f;
            Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateLevelWon, 300));
            WaitForWonCard();
        }
        else
        {
            Gameplay.FakeSetGameOver();
            Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameOver, 300));
            Host.Step(2);
        }

        var screen = Scene.FindObject(won ? "LevelWonScreen" : "GameOverScreen")!;
        var score = won ? GameplayUI.Instance!.CurrentScoreGameWon! : GameplayUI.Instance!.CurrentScoreGameOver!;
        var texts = new List<Text>();
        screen.GetComponentsInChildren(texts);
        foreach (var text in texts)
        {
            if (!text.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // A text without this component gives null, which matches neither key and is passed
            // over.
            var bound = text.GameObject.GetComponent<Claywheel.Game.localisation.LocalizationUITextAssign>()?.ContentKey;
            if (bound is "UI_result_score" or "UI_result_best")
            {
                Assert.True(score.GameObject.ActiveInHierarchy, $"{bound} shows without the score");
            }
        }

        // A hidden score is accepted; a visible one must read as a whole number, even if no label
        // was found above.
        Assert.True(!score.GameObject.ActiveInHierarchy || int.TryParse(score.Value, out _), $"the score reads \"{score.Value}\"");
    }

    [Fact]
    public void A_press_at_the_pots_middle_stamps_the_paint_at_the_texture_coordinate_under_it()
    {
        PlayLevel(cohort: GameScene.PaintingCohortName);
        WinWith(3);
        WaitForWonCard();
        var coloring = ColoringManager.Instance!;
        Assert.True(coloring.IsColoring);
        // Colour 0 is chosen because the pixel checks below compare with PaintColours[0].
        coloring.SelectColor(0);

        var pot = PotRect;
        var press = pot.Center;
        // Held for a single step, so that exactly one stamp is made.
        Host.PointerDown(press);
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1, coloring.DrawScript!.StampCount);

        // Where the press meets the turning pot, by the scene's own camera and the pot's collider, and the drawn
        // vertex there: the paint is at that vertex's texture coordinate, not round the back or at the sides.
        Assert.True(Physics.Raycast(Camera.ScreenPointToRay(press), out var hit));
        Assert.Same(coloring.MeshCollider, hit.Collider);
        var drawn = PotOnScreen.Pot(Scene);
        var world = drawn.Transform.LocalToWorldMatrix;
        var nearest = 0;
        // Texture coordinates belong to vertices, so the one nearest the hit is searched for. Both
        // points are in world space, which is why each vertex goes through the pot's matrix first.
        var best = float.MaxValue;
        for (var i = 0; i < drawn.Mesh!.VertexCount; i++)
        {
            var d = Vector3.Distance(Vector3.Transform(drawn.Mesh.Vertices[i], world), hit.Point);
            if (d < best)
            {
                (best, nearest) = (d, i);
            }
        }

        var uv = drawn.Mesh.UV[nearest];
        Assert.InRange(uv.Y, 0.7f, 0.8f);
        var rt = coloring.DrawScript.RT!;
        var paint = Color32.FromColor(GameScene.PaintColours[0]);
        // Texture coordinates run from 0 to 1 and are scaled to pixels, dropping the fraction: 0.5
        // across a width of 256 is column 128.
        Assert.Equal(paint, rt.GetPixel32((int)(uv.X * rt.Width), (int)(uv.Y * rt.Height)));
        foreach (var away in new[] { 0.25f, 0.5f, 0.75f })
        {
            // Wraps round the pot's seam: 0.9 + 0.25 becomes 0.15. A quarter, half and three
            // quarters of the way round at the same height must be free of paint.
            var u = (uv.X + away) % 1f;
            Assert.NotEqual(paint, rt.GetPixel32((int)(u * rt.Width), (int)(uv.Y * rt.Height)));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Painting_ends_on_the_won_card_under_the_painted_pot_and_its_continue_stands_clear_of_the_pot(bool paintingCohort)
    {
        PlayLevel(cohort: paintingCohort ? GameScene.PaintingCohortName : "");
        WinWith(3);
        WaitForWonCard();
        var coloring = ColoringManager.Instance!;
        var card = WonScreen.Find("Card")!;
        if (paintingCohort)
        {
            // Painting first: the card waits for it.
            Assert.True(coloring.IsColoring);
            Assert.False(card.GameObject.ActiveInHierarchy);
        }
        else
        {
            Assert.True(card.GameObject.ActiveInHierarchy);
            // In the other cohort the card comes first, and taking its offer starts the painting
            // and hides the card.
            Press(coloring.PaintOfferObject!);
            Assert.True(coloring.IsColoring);
            Assert.False(card.GameObject.ActiveInHierarchy);
        }

        Press(coloring.PaintColorUIList[2].ColorImage!.GameObject);
        Host.PointerDown(PotRect.Center);
        Host.Step(5);
        Host.PointerUp();
        Host.Step();
        var next = coloring.Step3_Button!.GetComponentInChildren<Button>()!.GameObject;
        Assert.True(ScreenRect(next.Transform).YMax <= PotRect.YMin, "the colouring's Continue meets the pot");
        Press(next);
        Host.Step();

        // Back on the card, the pot still painted, nothing offered twice, and the card's Continue goes on.
        Assert.False(coloring.IsColoring);
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.False(ScreenRect(card).Overlaps(PotRect));

        // With nothing left to offer (the painting cohort has no video) the card loses its empty row, not its foot.
        Assert.Equal(paintingCohort ? Won.CardHeightWithoutOffers : GameScreens.WonCardHeight, ScreenRect(card).Height, 1);
        Assert.Equal(GameScreens.WonCardBottom, ScreenRect(card).YMin, 1);
        Assert.Same(coloring.DrawMaterial, coloring.MeshRenderer!.Material);
        Assert.False(coloring.PaintOfferObject!.ActiveSelf);
        Assert.Equal(nameof(GameStateLevelWon), Current);
        // Counted after the painting has ended, so that the press below can show that the pot
        // takes no more paint.
        var stamps = coloring.DrawScript!.StampCount;
        Host.PointerDown(PotRect.Center);
        Host.Step(3);
        Host.PointerUp();
        Host.Step();
        Assert.Equal(stamps, coloring.DrawScript.StampCount);

        Press(card.Find("ContinueButton")!.GameObject);
        // No step comes in between: the state must have changed by the time the press returns.
        Assert.NotEqual(nameof(GameStateLevelWon), Current);
        // The painted material must be off the renderer again, or the next level's clay would wear
        // this pot's paint.
        Assert.NotSame(coloring.DrawMaterial, coloring.MeshRenderer.Material);
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
    }
}

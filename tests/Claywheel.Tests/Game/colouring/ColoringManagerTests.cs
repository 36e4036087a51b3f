/*
 * Brings the whole game scene to a won level and checks the colouring there: the hints, the
 * swatches, the paint in the texture and what is put back on leaving. Tests start with
 * BuildAndWin, which fills the three manager fields the other helpers read, so it has to run
 * before PotPoint, PaintFrames, PaintedPixels or Steps. Painting goes in through the host's
 * pointer at a screen point worked out from the carving camera, and results are read back from the
 * painter's texture pixel by pixel. StorePassedTutorial is shared with the built-in painter's
 * tests.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.colouring;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.tutorial;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colouring;

/// <summary>The colouring screen in the whole game: a level won in the painting cohort, painted with the finger.</summary>
public sealed class ColoringManagerTests : SceneTest
{
    private GameLogic _logic = null!;
    private GameplayManager _gameplay = null!;
    private ColoringManager _coloring = null!;

    private DrawOnCylinder Painter => _coloring.DrawScript!;

    /// <summary>
    /// Drives the real state machine instead of jumping to the won state: setup, gameplay, a faked
    /// win, then the won state with its moment over. Each wait has a frame limit and an assertion,
    /// so a stuck state fails here and not later in a test's own checks. The cohort alone decides
    /// whether colouring appears.
    /// </summary>
    private void BuildAndWin(string cohort)
    {
        // The store is filled before the scene is built, so whatever reads it while the scene
        // starts up already finds a passed tutorial and level index 1.
        StorePassedTutorial();
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 1);
        GameScene.Build(Scene, cohort);
        GameObject.Destroy(Scene.FindObject("Services"));
        _logic = GameLogic.Instance!;
        _gameplay = GameplayManager.Instance!;
        _coloring = ColoringManager.Instance!;
        Host.Step();
        _logic.ChangeState<GameStateSetup>();
        Assert.True(Host.StepUntil(() => _logic.CurrentState is GameStateGameplay, 120));
        Host.Step(3);
        _gameplay.FakeSetGameWon();
        Assert.True(Host.StepUntil(() => _logic.CurrentState is GameStateLevelWon, 120));

        // The pot has stood still in its place since the moment's camera settled, as a player waits for it.
        var won = _logic.GetState<GameStateLevelWon>()!;
        Assert.True(Host.StepUntil(() => !won.IsMomentPlaying, 240));
    }

    /// <summary>A returning player: the tutorial's steps all passed, so no step waits on the test.</summary>
    internal static void StorePassedTutorial()
    {
        // Writes to whichever store is current at the time of the call, so a caller that swaps the
        // store must do so first.
        var store = SettingsStore.Current;
        store.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        foreach (var key in new[] { TutorialManager.PPKey_TutorialStep1, TutorialManager.PPKey_TutorialStep3, TutorialManager.PPKey_TutorialStep4, TutorialManager.PPKey_TutorialStep5, TutorialManager.PPKey_TutorialStep6_Tut, TutorialManager.PPKey_TutorialStep6_0, TutorialManager.PPKey_TutorialStep6_1 })
        {
            store.SetInt(key, 1);
        }
    }

    /// <summary>The screen point over the middle of the pot's front.</summary>
    private Vector2 PotPoint(float heightFraction = 0.5f)
    {
        var camera = _gameplay.ModifyingMeshController!.CarvingCamera!;
        var clay = _gameplay.ModifyingMeshController!.MeshDeform!;
        // The pot is taken as 4 units high before scaling, measured up from its transform. With a
        // scale of 1 and a fraction of 0.5 the point lies 2 units above the base. The z of -2 puts
        // it on the side the test's ray comes from.
        var y = clay.Transform.Position.Y + (_gameplay.CurrentActiveScale * 4f * heightFraction);
        var p = camera.WorldToScreenPoint(new Vector3(0, y, -2));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Holds the finger on one screen point for the given frames; the point is worked out once, at
    /// the press. The extra step after the release lets the game see the pointer up before the test
    /// reads anything or presses again.
    /// </summary>
    private void PaintFrames(int frames, float heightFraction = 0.5f)
    {
        Host.PointerDown(PotPoint(heightFraction));
        Host.Step(frames);
        Host.PointerUp();
        Host.Step();
    }

    private int PaintedPixels()
    {
        // No paint texture yet: nothing was ever painted.
        if (Painter.RT is null)
        {
            return 0;
        }

        // A pixel counts as painted when it differs from white, so white paint on a white texture
        // would count as nothing. The comparison is made in Color32, the form the texture hands
        // out its pixels in.
        var count = 0;
        var white = Color32.FromColor(Color.White);
        foreach (var p in Painter.RT.Pixels)
        {
            count += p != white ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Read afresh on each use, in the order the hints appear: choose a colour, touch the pot, the
    /// button. It takes each object's own active flag, so [false, true, false] means that only the
    /// second hint is switched on.
    /// </summary>
    private bool[] Steps => [_coloring.Step1_ChooseColor!.ActiveSelf, _coloring.Step2_TouchThePot!.ActiveSelf, _coloring.Step3_Button!.ActiveSelf];

    [Fact]
    public void The_hints_go_from_choosing_a_colour_to_touching_the_pot_to_the_button_and_never_back()
    {
        BuildAndWin(GameScene.PaintingCohortName);

        Assert.True(_coloring.ColoringCanvas!.Enabled);
        Assert.Same(_coloring.DrawMaterial, _coloring.MeshRenderer!.Material);
        Assert.False(_coloring.ReferenceRendererToDisable!.Enabled);
        Assert.Equal([true, false, false], Steps);

        // Before a colour is chosen the finger paints nothing.
        PaintFrames(5);
        Assert.Equal(0, PaintedPixels());

        // Goes through the swatch's click handler, where other tests call SelectColor directly, so
        // the link from swatch to manager is covered as well.
        _coloring.PaintColorUIList[2].OnSelectionButtonClicked();
        Assert.Equal([false, true, false], Steps);
        Assert.True(_coloring.PaintColorUIList[2].SelectionObject!.ActiveSelf);
        Assert.False(_coloring.PaintColorUIList[0].SelectionObject!.ActiveSelf);

        PaintFrames(3);
        Assert.True(Painter.DidStartToDraw);
        Assert.Equal([false, false, true], Steps);

        // A second colour and a second stroke repeat the events that moved the hints on before;
        // the button hint has to stay through both.
        _coloring.SelectColor(4);
        PaintFrames(3);
        Assert.Equal([false, false, true], Steps);

        // Continue stands clear of the turning pot, under it.
        var button = _coloring.Step3_Button!.GetComponentInChildren<Claywheel.Engine.UI.Button>()!.GameObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect;
        var pot = PotOnScreen.Rect(_gameplay.ModifyingMeshController!.CarvingCamera!, PotOnScreen.Pot(Scene));
        // Screen y grows upwards here, so a button below the pot has its top edge no higher than
        // the pot's lowest point. Touching edges still pass.
        Assert.True(button.YMax <= pot.YMin, $"Continue {button} meets the pot {pot}");
    }

    [Fact]
    public void The_finger_paints_the_chosen_colour_into_the_texture_where_its_ray_meets_the_turning_pot()
    {
        BuildAndWin(GameScene.PaintingCohortName);
        _coloring.SelectColor(0);

        // The finger stays still and the pot does the moving, so the length of the press sets how
        // far round the band gets. A press of a few frames might not reach both sides of the seam.
        PaintFrames(100, 0.5f);

        // The pot turns under the finger, so one held press paints a band around it, across the seam.
        var colour = Color32.FromColor(GameScene.PaintColours[0]);
        var rt = Painter.RT!;
        // The finger is halfway up the pot, yet the paint lies three quarters up the texture; the
        // hit's texture coordinate, checked below to be between 0.7 and 0.8, bears this out.
        var row = (int)(0.75f * rt.Height);
        var left = 0;
        var right = 0;
        // The seam is where the row's last pixel meets its first. One pass walks inwards from both
        // ends over a quarter of the row: in a row 8 wide, x is 0 and 1, which looks at pixels 0
        // and 1 on the left and 7 and 6 on the right.
        for (var x = 0; x < rt.Width / 4; x++)
        {
            left += rt.GetPixel32(x, row) == colour ? 1 : 0;
            right += rt.GetPixel32(rt.Width - 1 - x, row) == colour ? 1 : 0;
        }

        Assert.True(PaintedPixels() > 1000, $"{PaintedPixels()} pixels painted");
        Assert.True(left > 0 && right > 0, $"the band should run across the seam ({left} and {right} pixels on either side)");

        // The ray's hit on the pot gives the stamp's place: the texture at its coordinate carries the paint.
        var camera = _gameplay.ModifyingMeshController!.CarvingCamera!;
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(PotPoint(0.5f)), out var hit));
        Assert.Same(_coloring.MeshCollider, hit.Collider);
        Assert.InRange(hit.TextureCoord.Y, 0.7f, 0.8f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_won_state_clears_the_paint_restores_the_pot_and_keeps_the_guide_as_it_was(bool guideVisible)
    {
        BuildAndWin(GameScene.PaintingCohortName);

        // A guide renderer that only the colouring switches (the guide lines also follow the game's states).
        var guide = NewObject("TestGuide").AddComponent<MeshRenderer>();
        _gameplay.GuideRenderers.Insert(0, guide);
        // BuildAndWin has already entered the won state, before this guide was in the list. The
        // state is left and entered again so that the colouring notes the guide's visibility on
        // the way in; the guide must be set between the two changes.
        _logic.ChangeState<GameStateGameplay>();
        guide.Enabled = guideVisible;
        _logic.ChangeState<GameStateLevelWon>();
        Assert.Equal(guideVisible, _coloring.WasGuideVisible);
        Assert.False(guide.Enabled);

        _coloring.SelectColor(1);
        PaintFrames(5);
        // Makes sure there is paint to lose, as otherwise the zero count after leaving would prove
        // nothing.
        Assert.True(PaintedPixels() > 0);

        _logic.ChangeState<GameStatePostOver>();

        Assert.Equal(0, PaintedPixels());
        Assert.False(Painter.CanPaint);
        Assert.False(Painter.DidStartToDraw);
        Assert.False(_coloring.ColoringCanvas!.Enabled);
        Assert.Same(_coloring.OriginalCylinderMaterial, _coloring.MeshRenderer!.Material);
        Assert.True(_coloring.ReferenceRendererToDisable!.Enabled);
        Assert.False(_coloring.MeshCollider!.Enabled);
        Assert.All(_coloring.CollidersToDisable, c => Assert.True(c.Enabled));
        Assert.Equal([false, false, false], Steps);
        Assert.Equal(guideVisible, guide.Enabled);

        // The next colouring starts over at the first hint on a clean pot.
        _logic.ChangeState<GameStateLevelWon>();
        Assert.Equal([true, false, false], Steps);
        Assert.Equal(0, PaintedPixels());
    }

    [Fact]
    public void With_no_swatch_selected_the_paint_is_white()
    {
        BuildAndWin(GameScene.PaintingCohortName);
        // A real swatch is selected first, so that -1 has a selection and a colour to undo and the
        // checks can't pass on the starting state alone.
        _coloring.SelectColor(3);
        _coloring.SelectColor(-1);

        Assert.Equal(Color.White, _coloring.CurrentColor);
        Assert.Equal(Color.White, Painter.PaintColor);
        Assert.Equal(-1, _coloring.SelectedColorIndex);
        Assert.All(_coloring.PaintColorUIList, s => Assert.False(s.SelectionObject!.ActiveSelf));
    }

    [Fact]
    public void Without_the_painting_cohort_a_won_level_shows_no_colouring_and_the_pot_keeps_its_material()
    {
        // The level is still won in the same way, so what differs from the other tests comes from
        // the cohort.
        BuildAndWin(GameScene.DefaultCohortName);

        Assert.False(_coloring.ColoringCanvas!.Enabled);
        Assert.Same(_coloring.OriginalCylinderMaterial, _coloring.MeshRenderer!.Material);
        Assert.Equal([false, false, false], Steps);
        Assert.True(_coloring.ReferenceRendererToDisable!.Enabled);
        Assert.False(_coloring.MeshCollider!.Enabled);
    }

    [Fact]
    public void The_swatches_follow_the_colours_in_order_with_the_clear_control_after_the_last()
    {
        BuildAndWin(GameScene.PaintingCohortName);

        Assert.Equal(GameScene.PaintColours.Length, _coloring.PaintColorUIList.Count);
        // MyIndex has to equal the position in the list, because the index is what SelectColor
        // takes: a swatch out of order would paint another colour than the one it shows.
        for (var i = 0; i < GameScene.PaintColours.Length; i++)
        {
            Assert.Equal(i, _coloring.PaintColorUIList[i].MyIndex);
            Assert.Equal(GameScene.PaintColours[i], _coloring.PaintColorUIList[i].ColorImage!.Color);
        }

        var row = _coloring.PaintColorUIRoot!.Transform;
        Assert.Same(_coloring.ClearButtonTransform!.Transform, row.GetChild(row.ChildCount - 1));

        _coloring.SelectColor(0);
        PaintFrames(3);
        // Clearing is done while the level is still in the won state, apart from the clearing that
        // happens on leaving it.
        _coloring.ClearPaint();
        Assert.Equal(0, PaintedPixels());
    }
}

/*
 * Tests the carving tool's on-screen indicator in a small hand-built scene of a gameplay manager,
 * a main camera and a canvas. Pointer calls only queue input; Host.Step then runs the frame in
 * which TapHoldUI reacts to it. Two states are told apart throughout: IsRectActive follows the
 * press, while IsToolActive also needs the finger to be outside the ignored area. The last test
 * drops this scene and checks the wiring in the real one.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.flow;

public sealed class TapHoldUITests : SceneTest
{
    private readonly GameplayManager _gameplay;
    private readonly TapHoldUI _tapHold;
    private readonly RectTransform _indicator;
    private readonly Image _tool;

    public TapHoldUITests()
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        var cameraObject = NewObject("Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 2, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 4;

        var canvas = NewObject("Canvas");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        var holder = UiKit.Stretch("TapHold", canvas.Transform);
        _indicator = UiKit.Anchored("Indicator", holder.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _indicator.Pivot = Vector2.Zero;
        var toolRect = UiKit.Anchored("Tool", _indicator.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100));
        _tool = toolRect.GameObject.AddComponent<Image>();
        _tapHold = holder.GameObject.AddComponent<TapHoldUI>();
        _tapHold.UIRectTransform = _indicator;
        _tapHold.ToolRectTransform = toolRect;
        _tapHold.ToolImage = _tool;

        // Off again once it is enabled with its references, as the scene does.
        holder.GameObject.SetActive(false);
        holder.GameObject.SetActive(true);
    }

    /// <summary>
    /// Maps a fraction of the screen width to a pixel position at a fixed height, so 0.5 is the
    /// middle whatever the width.
    /// </summary>
    private static Vector2 At(float fraction) => new(fraction * EngineInput.ScreenWidth, 400);

    [Fact]
    public void A_press_shows_the_tool_where_it_carves_and_lifting_the_finger_hides_it()
    {
        Assert.False(_tapHold.IsToolActive);
        var finger = At(0.2f);

        Host.PointerDown(finger);
        Host.Step();

        Assert.True(_tapHold.IsRectActive);
        Assert.True(_tapHold.IsToolActive);
        var expected = _gameplay.GetFingerVectorScreenSpace(finger);
        // Guards the two comparisons below: with no offset at all they would still hold, as both
        // sides come from the same conversion. A finger on the left must get a tool further right.
        Assert.True(expected.X > finger.X + 1, "the tool sits toward the clay");
        Assert.Equal(expected.X, _indicator.Position.X, 2);
        Assert.Equal(expected.Y, _indicator.Position.Y, 2);

        Host.PointerMove(At(0.3f));
        Host.Step();
        Assert.Equal(_gameplay.GetFingerVectorScreenSpace(At(0.3f)).X, _indicator.Position.X, 2);

        Host.PointerUp();
        Host.Step();
        Assert.False(_tapHold.IsRectActive);
        Assert.False(_tapHold.IsToolActive);
    }

    /// <summary>
    /// Only the sign of X changes, and the exact middle counts as the right half: 0.25 keeps 1,
    /// while 0.5 and 0.75 give -1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(0.75f, -1f)]
    public void The_tool_is_mirrored_to_point_toward_the_middle(float fraction, float scaleX)
    {
        // Uneven Y and Z values reveal a mirroring that overwrites the whole scale instead of X
        // alone.
        _indicator.LocalScale = new Vector3(1, 1.5f, 2);

        Host.PointerDown(At(fraction));
        Host.Step();

        Assert.Equal(new Vector3(scaleX, 1.5f, 2), _indicator.LocalScale);
    }

    [Fact]
    public void A_press_while_the_whole_screen_is_ignored_shows_nothing_until_it_is_not()
    {
        _gameplay.UseEntireScreehAsIgnoreArea = true;
        Host.PointerDown(At(0.8f));

        // The press is registered on every frame, but the tool stays hidden as long as the whole
        // screen is ignored.
        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            Assert.False(_tapHold.IsToolActive);
            Assert.True(_tapHold.IsRectActive);
        }

        // The finger was never lifted, so the tool must appear for the press already in progress.
        // The band is in use now, and 0.8 lies outside its default range.
        _gameplay.UseEntireScreehAsIgnoreArea = false;
        _gameplay.IsUsingIgnoreArea = true;
        Host.Step();
        Assert.True(_tapHold.IsToolActive);
    }

    /// <summary>
    /// The band runs from 0 to 0.55 of the width with its upper edge included: 0.55 itself still
    /// hides the tool, 0.8 shows it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.55f, false)]
    [InlineData(0.8f, true)]
    public void The_tool_hides_inside_the_ignored_band(float fraction, bool shown)
    {
        _gameplay.IsUsingIgnoreArea = true;
        _gameplay.IgnoreAreaXRange = new Vector2(0, 0.55f);

        Host.PointerDown(At(fraction));
        Host.Step();

        Assert.Equal(shown, _tapHold.IsToolActive);
    }

    [Fact]
    public void After_Deactivate_the_held_finger_is_ignored_until_it_is_put_down_again()
    {
        Host.PointerDown(At(0.7f));
        Host.Step();

        _tapHold.Deactivate();
        // The finger is still down during these frames, and a held finger must not bring the
        // indicator back.
        Host.Step(3);
        Assert.False(_tapHold.IsToolActive);
        Assert.False(_tapHold.IsRectActive);

        Host.PointerUp();
        // The release needs a frame of its own, so that the next press is seen as a new one.
        Host.Step();
        Host.PointerDown(At(0.7f));
        Host.Step();
        Assert.True(_tapHold.IsToolActive);
    }

    [Fact]
    public void Danger_and_OK_tint_the_tool_picture()
    {
        // A colour chosen by the test, so the check doesn't depend on the component's default.
        _tapHold.ToolDangerColor = new Color(0.9f, 0.1f, 0.2f);

        _tapHold.SetColorToDanger();
        Assert.Equal(new Color(0.9f, 0.1f, 0.2f), _tool.Color);

        _tapHold.SetColorToOK();
        Assert.Equal(Color.White, _tool.Color);
    }

    [Fact]
    public void Switching_the_indicator_off_hides_it_and_ends_the_press()
    {
        Host.PointerDown(At(0.7f));
        Host.Step();

        // No frame is stepped and the finger stays down, so switching off and on must itself clear
        // the press.
        _tapHold.GameObject.SetActive(false);
        _tapHold.GameObject.SetActive(true);

        Assert.False(_tapHold.IsToolActive);
        Assert.False(_tapHold.IsRectActive);
    }

    [Fact]
    public void The_game_scene_hands_its_indicator_to_the_carving_controller()
    {
        // Removes the hand-built objects first, so that they don't stand beside the game scene's
        // own manager and indicator.
        Scene.Unload();
        var scene = new Scene("Game");
        GameScene.Build(scene);

        var controller = scene.Find<Claywheel.Game.clay.MeshController>()!;
        var tapHold = Assert.IsType<TapHoldUI>(controller.TapHoldIndicator);
        Assert.False(tapHold.IsToolActive);
        Assert.NotNull(tapHold.ToolImage!.Sprite);
        scene.Unload();
    }
}

/*
 * Plays the built game scene through simulated keys, pad buttons and the left stick, and checks
 * focus, hints, carving and screen changes. Each test calls BuildReturning first, then feeds input
 * through Tap or Host.Input and steps frames, because input set on the host only takes effect once
 * a frame runs. The first navigation key on a screen puts the focus on its main control and a
 * later one acts on it, so the tests often tap twice. Carving is observed by counting OnTapDown
 * calls on the mesh controller, and screens by the name of the current state.
 */
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;

namespace Claywheel.Tests.Game.flow;

/// <summary>The keyboard and a gamepad playing the real scene, with no pointer at all.</summary>
public sealed class KeyboardCarvingTests : GameFlowTest
{
    private FocusNavigator Navigator => Scene.Find<FocusNavigator>()!;

    private KeyboardCarving Carving => Scene.Find<KeyboardCarving>()!;

    /// <summary>
    /// Joins the names in the navigator's own order, so that a whole screen can be compared with
    /// one comma-separated string.
    /// </summary>
    private string Order() => string.Join(",", Navigator.FocusOrder().Select(s => s.GameObject.Name));

    /// <summary>
    /// Null as long as nothing holds the focus.
    /// </summary>
    private string? FocusedName => Navigator.Focused?.GameObject.Name;

    private void BuildReturning()
    {
        // Stored before Build, so the player already counts as past the tutorial when the scene
        // comes up and play starts from the menu.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true);
        Host.Step(3);
    }

    /// <summary>Holds a key (or pad button) for a few frames and lets go.</summary>
    private void Tap(Key key = Key.None, PadButton button = PadButton.None, int frames = 3)
    {
        // The press must span at least one frame to be noticed. The two frames after release let
        // the scene react and let a second Tap of the same key count as a new press.
        Set(key, button, true);
        Host.Step(frames);
        Set(key, button, false);
        Host.Step(2);
    }

    /// <summary>
    /// None means the device is left alone, so a key tap writes nothing to the pad and a pad tap
    /// nothing to the keys. The check on the last device used depends on that separation.
    /// </summary>
    private void Set(Key key, PadButton button, bool held)
    {
        if (key != Key.None)
        {
            Host.Input.SetKey(key, held);
        }

        if (button != PadButton.None)
        {
            Host.Input.SetButton(button, held);
        }
    }

    /// <summary>
    /// Plays as a person at the keys: looks for the ring that stands out most past the target, moves the tool
    /// to its height and holds carve until it is inside, never carving where a ring nearby is already near its
    /// too-deep line. The gamepad player steers with the stick.
    /// </summary>
    private void CarveUntilTheLevelEnds(bool pad, int maxFrames = 12000)
    {
        // The clay is fetched once, but its rings are read again each frame below, since carving
        // changes them.
        var clay = Gameplay.ModifyingMeshController!.MeshDeform!;
        // Ends when the state leaves gameplay, whether by a win or a loss, or when the frames run
        // out. The caller has to check which it was.
        for (var frame = 0; frame < maxFrames && Current == "GameStateGameplay"; frame++)
        {
            var rings = clay.GetRingVertices();
            var targets = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
            var world = clay.Transform.LocalToWorldMatrix;
            // May be NaN. Both the nearness test and the gap below then need care: comparisons
            // with NaN are false, so no ring can block.
            var tool = Carving.ToolY;
            var best = -1;
            var bestExcess = 0f;
            var blocked = false;
            for (var k = 0; k < rings.Length; k++)
            {
                // The distance from the vertical axis in the clay's own space, comparable between
                // ring k of the clay and ring k of the target. Only the height is taken to world
                // space, because ToolY is compared there.
                var r = new Vector2(rings[k].X, rings[k].Z).Length();
                var t = new Vector2(targets[k].X, targets[k].Z).Length();
                var y = Vector3.Transform(rings[k], world).Y;
                // With a target radius of 1, a ring at 0.92 within 0.25 of the tool's height
                // forbids carving, while one at 0.94 does not.
                if (MathF.Abs(y - tool) < 0.25f && r < 0.93f * t)
                {
                    blocked = true;
                }

                // Carving aims for 95% of the target radius, a little inside it but short of the
                // 93% that blocks. For a target of 1, a ring at 1.2 has an excess of 0.25, and one
                // at 0.94 has a negative excess and is never chosen because bestExcess starts at
                // 0.
                var excess = r - (0.95f * t);
                if (excess > bestExcess)
                {
                    bestExcess = excess;
                    best = k;
                }
            }

            var carve = false;
            float steer = 0;
            // When no ring stands out any more, best stays -1 and both steer and carve keep their
            // resting values, so everything is let go.
            if (best >= 0)
            {
                var y = Vector3.Transform(rings[best], world).Y;
                // Without a tool height there is nothing to steer by, so the gap counts as closed
                // and carving starts where the tool is.
                var gap = float.IsNaN(tool) ? 0 : y - tool;
                // The 0.05 band keeps the tool from swinging up and down around the ring. Steering
                // and carving exclude each other, so the tool does not cut other rings on its way.
                if (MathF.Abs(gap) > 0.05f)
                {
                    steer = MathF.Sign(gap);
                }
                else
                {
                    carve = !blocked;
                }
            }

            if (pad)
            {
                Host.Input.LeftStick = new Vector2(0, steer);
                Host.Input.SetButton(PadButton.South, carve);
            }
            else
            {
                // Both directions are written each frame, so turning round releases the opposite
                // key.
                Host.Input.SetKey(Key.Up, steer > 0);
                Host.Input.SetKey(Key.Down, steer < 0);
                Host.Input.SetKey(Key.Space, carve);
            }

            Host.Step();
        }

        // Both devices are released whichever one played; a carve key or button still held would
        // otherwise carry over into the next screen.
        Host.Input.LeftStick = Vector2.Zero;
        Host.Input.SetButton(PadButton.South, false);
        Host.Input.SetKey(Key.Space, false);
        Host.Input.SetKey(Key.Up, false);
        Host.Input.SetKey(Key.Down, false);
    }

    /// <summary>
    /// The two cases walk the same path, once with keys and once with the pad. The hint text
    /// follows the device that was used last.
    /// </summary>
    [Theory]
    [InlineData(false, "Hold Space to carve")]
    [InlineData(true, "Hold A to carve")]
    public void A_level_is_played_from_the_menu_to_the_won_screen_without_the_pointer(bool pad, string hint)
    {
        BuildReturning();
        Assert.Equal("GameStateMenu", Current);

        // The first key on a screen focuses its main control; the next one presses it.
        Tap(pad ? Key.None : Key.Down, pad ? PadButton.DpadDown : PadButton.None);
        Assert.Equal("PlayButton", FocusedName);
        Tap(pad ? Key.None : Key.Enter, pad ? PadButton.South : PadButton.None);
        // Being in the gameplay state is not enough: the clay can be carved only once
        // CanDeformMesh is true, which may take further frames.
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay" && Gameplay.ModifyingMeshController!.CanDeformMesh, 600));

        Host.Step(2);
        var hintText = Scene.FindObject(Claywheel.Game.scene.GameScreens.GameplayBottomTextName)!.GetComponent<Text>()!;
        Assert.Equal(hint, hintText.Value);

        // Pause and back, as a player checks the keys before playing.
        Tap(pad ? Key.None : Key.Escape, pad ? PadButton.Start : PadButton.None);
        Assert.Equal("GameStatePaused", Current);
        Assert.Equal("ResumeButton", FocusedName);
        Tap(pad ? Key.None : Key.Enter, pad ? PadButton.South : PadButton.None);
        Assert.Equal("GameStateGameplay", Current);

        // Counted from after the pause, so only presses made by the carving loop are included.
        var presses = 0;
        Gameplay.ModifyingMeshController!.OnTapDown.AddListener(_ => presses++);
        CarveUntilTheLevelEnds(pad);
        // The loop also stops on a loss or at its frame limit, and the message then tells which
        // state was reached.
        Assert.True(Host.StepUntil(() => Current == "GameStateLevelWon", 600), $"the level ended in {Current}");
        Assert.Contains("start(0)", Events);

        // Carving went through the pointer the controller reads: it saw the presses, and the keys stayed the device in use.
        Assert.True(presses > 0);
        Assert.Equal(pad ? InputDevice.Gamepad : InputDevice.Keyboard, Input.LastDevice);

        // The won card answers the same keys: its Continue takes the focus and goes on to the next level.
        Assert.True(Host.StepUntil(() => Navigator.FocusOrder().Any(s => s.GameObject.Name == "ContinueButton"), 600));
        Tap(pad ? Key.None : Key.Tab, pad ? PadButton.DpadDown : PadButton.None);
        Assert.Equal("ContinueButton", FocusedName);
        Assert.True(Navigator.Ring!.GameObject.ActiveInHierarchy);
        Tap(pad ? Key.None : Key.Enter, pad ? PadButton.South : PadButton.None);
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 600), $"Continue led to {Current}");
        Assert.Contains("start(1)", Events);
    }

    /// <summary>Reaches a screen by its state, as the game does, with the keyboard already in use.</summary>
    private void Open(string screen)
    {
        // A lone Shift makes the keyboard the device in use without choosing anything. In the menu
        // case it is the only key pressed before the test expects PlayButton to be focused.
        Tap(Key.LeftShift);
        switch (screen)
        {
            case "menu":
                break;
            case "paused":
                PlayFromMenu();
                Assert.True(Host.StepUntil(() => Gameplay.ModifyingMeshController!.CanDeformMesh, 600));
                Tap(Key.Escape);
                break;
            case "won":
                PlayFromMenu();
                Go<GameStateLevelWon>();
                break;
            case "over":
                PlayFromMenu();
                Go<GameStateGameOver>();
                break;
        }

        // The end cards show their buttons after their entrance.
        Host.Step(120);
    }

    /// <summary>
    /// The order string need not begin with the main control. On the won screen PaintButton comes
    /// first, but the focus starts at ContinueButton.
    /// </summary>
    [Theory]
    [InlineData("menu", "PlayButton", "PrivacyButton,LeaderboardButton,CrossPromoTile,ToolShopButton,SkinShopButton,PlayButton,PreviousLanguage,NextLanguage,VolumeSlider,NudgeToggle")]
    [InlineData("paused", "ResumeButton", "ResumeButton,MenuButton")]
    [InlineData("won", "ContinueButton", "PaintButton,ContinueButton,SavePotButton")]
    [InlineData("over", "ContinueButton", "ContinueButton,MenuButton")]
    public void Tab_visits_a_screens_controls_in_reading_order_from_its_main_one_and_shift_tab_goes_back(string screen, string first, string order)
    {
        BuildReturning();
        Open(screen);
        Assert.Equal(order, Order());
        Assert.Equal(first, FocusedName);

        var names = order.Split(',');
        var at = Array.IndexOf(names, first);
        // Runs one step past the last name to prove the wrap. On the won screen at is 1, so the
        // focus goes to SavePotButton (2), PaintButton (3 % 3 = 0) and back to ContinueButton.
        for (var i = 1; i <= names.Length; i++)
        {
            Tap(Key.Tab);
            Assert.Equal(names[(at + i) % names.Length], FocusedName);
        }

        // Shift is held around the Tap, since Tap itself handles one key. Adding the length keeps
        // the index from going negative: for the paused screen (0 - 1 + 2) % 2 gives MenuButton.
        Host.Input.SetKey(Key.LeftShift, true);
        Tap(Key.Tab);
        Host.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(names[(at - 1 + names.Length) % names.Length], FocusedName);

        // The ring stands round the focused control, a little outside it.
        Host.Step();
        var box = Navigator.Focused!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var ring = Navigator.Ring!.ScreenRect;
        Assert.True(Navigator.Ring.GameObject.ActiveInHierarchy);
        Assert.True(ring.XMin < box.XMin && ring.YMin < box.YMin && ring.XMax > box.XMax && ring.YMax > box.YMax, $"ring {ring} around {box}");
    }

    [Fact]
    public void The_ring_goes_with_the_mouse_and_comes_back_with_the_keys()
    {
        BuildReturning();
        Tap(Key.Tab);
        Assert.True(Navigator.Ring!.GameObject.ActiveInHierarchy);

        // Moving the pointer makes the mouse the device in use, which hides the ring and switches
        // the carving hint, even though the menu is still showing.
        Host.PointerMove(new Vector2(20, 20));
        Host.Step(2);
        Assert.False(Navigator.Ring.GameObject.ActiveInHierarchy);
        Assert.Equal("Press and hold to carve", Scene.FindObject(Claywheel.Game.scene.GameScreens.GameplayBottomTextName)!.GetComponent<Text>()!.Value);

        Tap(Key.Tab);
        Assert.True(Navigator.Ring.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Key.Right, PadButton.None, 0.1f)]
    [InlineData(Key.Left, PadButton.None, -0.1f)]
    [InlineData(Key.None, PadButton.DpadRight, 0.1f)]
    public void Left_and_right_move_a_focused_slider_instead_of_the_focus(Key key, PadButton button, float change)
    {
        BuildReturning();
        var slider = Scene.FindObject("VolumeSlider")!.GetComponent<Slider>()!;
        // Starting in the middle leaves room for a step either way.
        slider.NormalizedValue = 0.5f;
        // The first Tab lands on PlayButton and three more reach the slider, past the two language
        // buttons.
        Tap(Key.Tab);
        while (FocusedName != "VolumeSlider")
        {
            Tap(Key.Tab);
        }

        Tap(key, button);
        Assert.Equal("VolumeSlider", FocusedName);
        // One tap held for three frames makes one step, 0.5 to 0.6 or 0.4, and the audio volume
        // follows the slider.
        Assert.Equal(0.5f + change, slider.NormalizedValue, 3);
        Assert.Equal(0.5f + change, Audio.SliderVolume, 3);
    }

    [Fact]
    public void A_carve_key_already_held_when_carving_begins_does_not_carve_until_let_go()
    {
        BuildReturning();
        // The first Enter focuses PlayButton and the second presses it.
        Tap(Key.Enter);
        Tap(Key.Enter);
        // Pressed before the clay can be carved, so the key is already down when carving is
        // allowed.
        Host.Input.SetKey(Key.Space, true);
        Assert.True(Host.StepUntil(() => Gameplay.ModifyingMeshController!.CanDeformMesh, 600));
        var presses = 0;
        Gameplay.ModifyingMeshController!.OnTapDown.AddListener(_ => presses++);
        Host.Step(30);
        Assert.Equal(0, presses);

        // A frame must run with the key up, or the release would go unseen. The two held frames
        // afterwards count as one press, not two.
        Host.Input.SetKey(Key.Space, false);
        Host.Step();
        Host.Input.SetKey(Key.Space, true);
        Host.Step(2);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_question_over_the_clay_takes_the_keys_and_escape_answers_it_not_now()
    {
        BuildReturning();
        Tap(Key.Enter);
        Tap(Key.Enter);
        Assert.True(Host.StepUntil(() => Gameplay.ModifyingMeshController!.CanDeformMesh, 600));
        var presses = 0;
        Gameplay.ModifyingMeshController!.OnTapDown.AddListener(_ => presses++);

        // Shown directly over running gameplay, so the state stays GameStateGameplay while the
        // panel has the keys.
        var signIn = Scene.FindObject("SignIn")!;
        signIn.SetActive(true);
        Host.Step(2);
        Tap(Key.Space);
        Assert.Equal(0, presses);
        Tap(Key.Tab);
        Assert.Contains(FocusedName, (string[])["NameField", "SignInConfirmButton", "NotNowButton"]);

        // The same key that pauses an uncovered level only closes the panel here, which is why the
        // state is checked too.
        Tap(Key.Escape);
        Assert.False(signIn.ActiveInHierarchy);
        Assert.Equal("GameStateGameplay", Current);
        // Compared as a difference, so the check is about this Space alone: carving has the keys
        // again once the panel is gone.
        var before = presses;
        Tap(Key.Space);
        Assert.Equal(before + 1, presses);
    }
}

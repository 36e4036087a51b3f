using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.devtools;
using Claywheel.Game.localisation;

namespace Claywheel.Game.flow;

/// <summary>
/// Carving with the keyboard or a gamepad, through the pointer the carving controller reads: while a level can be
/// carved and a key or pad was used last, it places a virtual finger whose tool lands on the clay's front at the
/// tool's height, and holds it while Space, Enter or the pad's south button is held. The arrows, W and S, the
/// d-pad or the left stick move the tool up and down the clay at a finger's pace. The focus navigator is
/// suspended meanwhile, so those keys carve instead of moving the focus; Escape and Start still pause through
/// it. It also keeps the gameplay hint naming the controls of the device used last. Runs as a device driver
/// (main thread, before the frame's input is applied); allocates nothing per frame.
/// </summary>
public sealed class KeyboardCarving : Component, IInputDriver
{
    public const string PointerHintKey = "UI_gameplay_hint_carve";
    public const string KeyboardHintKey = "UI_gameplay_hint_carve_keys";
    public const string GamepadHintKey = "UI_gameplay_hint_carve_pad";

    /// <summary>The tool's speed along the clay in world units a second: the unscaled pot in about a second and a half.</summary>
    public float ToolSpeed = 2.6f;

    /// <summary>How far past the clay's ends the tool may go, as a fraction of its height (to come off an end).</summary>
    public float EndMargin = 0.05f;

    /// <summary>
    /// Cards on canvases from this sort order up (a sign-in question) take the keys while they cover the tool;
    /// the level's own panels below it ("tap to continue") are tapped through by a carve key, as by a finger.
    /// </summary>
    public int CoveringSortOrder = int.MaxValue;

    public MeshController? Controller;
    public GameplayManager? Gameplay;
    public FocusNavigator? Navigator;

    /// <summary>The gameplay hint, given the key of the device used last.</summary>
    public LocalizationUITextAssign? Hint;

    private float _toolY = float.NaN;
    private bool _active;

    // A carve key still held from the screen before (the Enter that pressed Play) does not carve until let go.
    private bool _armed;
    private InputDevice _hintDevice = (InputDevice)(-1);

    /// <summary>The tool's height in world units while the keys carve; NaN before the first level.</summary>
    public float ToolY => _toolY;

    /// <summary>The keys or the pad are carving this frame (the tool is theirs).</summary>
    public bool IsDriving { get; private set; }

    protected override void OnEnable() => Input.AddDeviceDriver(this);

    protected override void OnDisable()
    {
        Input.RemoveDeviceDriver(this);
        IsDriving = false;
    }

    /// <inheritdoc/>
    public void Drive(InputState state)
    {
        var controller = Controller;
        var gameplay = Gameplay;
        var active = Exists(controller) && Exists(gameplay) && controller!.CanDeformMesh && GameLogic.Instance?.CurrentState is GameStateGameplay;

        // A card over the clay (a sign-in question in the middle of a level) takes the keys until it goes.
        if (active && Exists(controller!.CarvingCamera) && controller.MeshDeform is not null && !float.IsNaN(_toolY))
        {
            var hit = EventSystem.For(Scene).Raycast(FingerFor(gameplay!, controller.CarvingCamera!, ToolX(gameplay!, controller.CarvingCamera!, _toolY), _toolY));
            active = hit?.Canvas is not { } canvas || canvas.EffectiveSortOrder < CoveringSortOrder;
        }

        if (Navigator is not null)
        {
            Navigator.Suspended = active;
        }

        var carveHeld = state.IsKeyHeld(Key.Space) || state.IsKeyHeld(Key.Enter) || state.IsButtonHeld(PadButton.South);
        if (active && !_active)
        {
            _armed = !carveHeld;
        }

        if (GameLogic.Instance?.CurrentState is GameStateSetup)
        {
            // Each level starts with the tool in the middle of the clay.
            _toolY = float.NaN;
        }

        _active = active;
        _armed |= !carveHeld;
        IsDriving = false;
        if (!active || Input.LastDevice == InputDevice.Mouse || (Navigator is not null && Navigator.IsPressing))
        {
            return;
        }

        var camera = controller!.CarvingCamera;
        if (camera is null || controller.MeshDeform is not { } clay)
        {
            return;
        }

        var bottom = clay.Transform.Position.Y;
        var height = gameplay!.CurrentActiveScale * ClayMeshFactory.Height;
        if (float.IsNaN(_toolY))
        {
            _toolY = bottom + (height * 0.5f);
        }

        _toolY = Math.Clamp(_toolY + (Steer(state) * ToolSpeed * Time.UnscaledDeltaTime), bottom - (EndMargin * height), bottom + ((1 + EndMargin) * height));
        state.PointerPosition = FingerFor(gameplay, camera, ToolX(gameplay, camera, _toolY), _toolY);
        state.TouchCount = 0;
        state.PointerHeld = _armed && carveHeld;
        IsDriving = true;
    }

    protected override void Update()
    {
        var device = Input.LastDevice;
        if (device == _hintDevice || !Exists(Hint))
        {
            return;
        }

        _hintDevice = device;
        Hint!.SetupKeyAndLocalize(device switch
        {
            InputDevice.Keyboard => KeyboardHintKey,
            InputDevice.Gamepad => GamepadHintKey,
            _ => PointerHintKey,
        });
    }

    /// <summary>The finger whose tool lands on the clay's front plane at (<paramref name="x"/>, <paramref name="y"/>), world units.</summary>
    private static Vector2 FingerFor(GameplayManager gameplay, Camera camera, float x, float y)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(AutoPlayer.UnshiftedFingerX(gameplay, screen.X, Input.ScreenWidth, screen.Y), screen.Y);
    }

    /// <summary>
    /// The clay's front (x = 0) unless presses there are ignored (a level that keeps the middle of the screen
    /// for itself); then the nearest place across the clay, a quarter unit at a time, that is not.
    /// </summary>
    private static float ToolX(GameplayManager gameplay, Camera camera, float y)
    {
        if (!gameplay.IsUsingIgnoreArea)
        {
            return 0;
        }

        for (var i = 0; i <= 8; i++)
        {
            // 0, then 0.25, -0.25, 0.5, -0.5 ... world units across.
            var x = (i + 1) / 2 * 0.25f * (i % 2 == 0 ? -1f : 1f);
            var u = FingerFor(gameplay, camera, x, y).X / Input.ScreenWidth;
            if (u < gameplay.IgnoreAreaXRange.X || u > gameplay.IgnoreAreaXRange.Y)
            {
                return x;
            }
        }

        return 0;
    }

    /// <summary>-1 to 1, up positive: the d-pad and keys at full speed, else the stick as far as it is pushed.</summary>
    private static float Steer(InputState state)
    {
        var up = state.IsKeyHeld(Key.Up) || state.IsKeyHeld(Key.W) || state.IsButtonHeld(PadButton.DpadUp);
        var down = state.IsKeyHeld(Key.Down) || state.IsKeyHeld(Key.S) || state.IsButtonHeld(PadButton.DpadDown);
        if (up != down)
        {
            return up ? 1f : -1f;
        }

        var y = state.LeftStick.Y;
        return MathF.Abs(y) > Input.StickDeadZone ? Math.Clamp(y, -1f, 1f) : 0f;
    }
}

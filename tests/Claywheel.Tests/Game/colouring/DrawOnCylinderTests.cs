/*
 * Checks the painter from a pointer position on screen down to the pixels of its paint texture.
 * The constructor builds a camera, a pot with a mesh collider and a painter, and xUnit runs it
 * afresh for each test, so no paint carries over. A test either calls Stamp with texture
 * coordinates, which bypasses the pointer, or holds the pointer down and steps the host so that
 * the painter finds the hit itself. Screen turns world points into pointer positions, and Painted
 * reads the result back from RT.
 */
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Game.colouring;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colouring;

/// <summary>The painter on its own: a camera, a small cylinder with a collider, and the brush on the CPU.</summary>
public sealed class DrawOnCylinderTests : SceneTest
{
    private readonly DrawOnCylinder _painter;
    private readonly Camera _camera;
    private readonly Material _potMaterial = new("textured");

    public DrawOnCylinderTests()
    {
        var cameraObject = NewObject("Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 2, -10);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.OrthographicSize = 4;

        var pot = NewObject("Pot");
        pot.AddComponent<MeshCollider>().SharedMesh = ClayMeshFactory.Create(11, 32, 1f);

        // Kept inactive until its settings are filled in, so the component does not wake with a
        // missing brush, material or tool.
        var painterObject = NewObject("Painter", active: false);
        _painter = painterObject.AddComponent<DrawOnCylinder>();
        _painter.Resolution = 128;
        _painter.BrushTexture = BrushStamp.SoftRound(16);
        _painter.RTMaterial = new Material(BrushStamp.ShaderName);
        _painter.RTMeshMaterial = _potMaterial;
        _painter.ToolMaterial = new Material("unlit");
        _painter.ToolObject = NewObject("Tool");
        painterObject.SetActive(true);
    }

    private Vector2 Screen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private int Painted()
    {
        // Counts the pixels that differ from white, the colour of a cleared texture. RT must
        // exist, so a stamp has to come before this call.
        var count = 0;
        var white = Color32.FromColor(Color.White);
        foreach (var p in _painter.RT!.Pixels)
        {
            count += p != white ? 1 : 0;
        }

        return count;
    }

    [Fact]
    public void Its_clear_paint_texture_is_made_at_the_first_stamp_shown_on_the_pot_and_released_when_switched_off()
    {
        Assert.Null(_painter.RT);
        Assert.Null(_potMaterial.MainTexture);

        _painter.Stamp(new Vector2(0.5f, 0.5f));
        var rt = _painter.RT!;
        Assert.Equal((128, 128), (rt.Width, rt.Height));
        Assert.Same(rt, _potMaterial.MainTexture);
        Assert.True(Painted() > 0);

        _painter.GameObject.SetActive(false);
        Assert.True(rt.IsDestroyed);
        Assert.Null(_potMaterial.MainTexture);

        // Switched off, it neither stamps nor makes a texture; switched on again it makes a clear one.
        _painter.Stamp(new Vector2(0.5f, 0.5f));
        // The stamp made while switched off left no texture behind, so RT is null again rather
        // than pointing at the destroyed one.
        Assert.Null(_painter.RT);
        _painter.GameObject.SetActive(true);
        _painter.Stamp(new Vector2(0.5f, 0.5f));
        Assert.False(_painter.RT!.IsDestroyed);
        Assert.NotSame(rt, _painter.RT);
    }

    [Fact]
    public void A_held_finger_stamps_once_a_frame_where_it_hits_and_a_finger_beside_the_pot_paints_nothing()
    {
        // At x = 3 the finger passes beside the pot, so three held frames give no stamp and
        // drawing does not count as started.
        Host.PointerDown(Screen(new Vector3(3f, 2, 0)));
        Host.Step(3);
        Assert.Equal(0, _painter.StampCount);
        Assert.False(_painter.DidStartToDraw);

        var started = 0;
        _painter.OnDidStartToDraw.AddListener(() => started++);
        Host.PointerDown(Screen(new Vector3(0, 2, 0)));
        Host.Step(4);
        Host.PointerUp();
        Host.Step();

        // Four held frames give four stamps and the frame after the release adds none, while the
        // start event fires for the first stamp alone.
        Assert.Equal(4, _painter.StampCount);
        Assert.Equal(1, started);
        Assert.True(Painted() > 0);

        // The hit on the front of the pot is u = 0.5, halfway up the side (v = 0.75).
        var colour = Color32.FromColor(_painter.PaintColor);
        // On the 128-pixel texture, 0.5 * 128 = 64 across and 0.75 * 128 = 96 up.
        Assert.Equal(colour, _painter.RT!.GetPixel32(64, 96));
    }

    [Fact]
    public void Switching_painting_off_clears_the_paint_forgets_the_first_stamp_and_hides_the_tool()
    {
        _painter.Stamp(new Vector2(0.5f, 0.75f));
        Assert.True(_painter.DidStartToDraw);

        _painter.SetCanPaint(false);

        Assert.Equal(0, Painted());
        Assert.False(_painter.DidStartToDraw);
        Assert.False(_painter.ToolObject!.ActiveSelf);
        Host.PointerDown(Screen(new Vector3(0, 2, 0)));
        Host.Step(2);
        // The single stamp is the direct one made at the top: clearing does not reset the count,
        // and the finger held on the pot adds nothing while painting is off.
        Assert.Equal(1, _painter.StampCount);
    }

    [Fact]
    public void The_space_key_clears_the_paint_and_the_tool_is_tinted_half_the_paint_colour()
    {
        _painter.Stamp(new Vector2(0.5f, 0.75f));
        Host.Input.SetKey(Key.Space, true);
        // The key takes effect in the stepped frame, not when it is set.
        Host.Step();
        Assert.Equal(0, Painted());

        _painter.SetPaintColor(new Color(1f, 0.5f, 0.2f, 1f));
        // Alpha is halved along with the colour channels, so 1 becomes 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0.1f, 0.5f), _painter.ToolMaterial!.GetColor("_TintColor"));
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.5, 0.25f)]
    [InlineData(2.5, 0.25f)]
    [InlineData(1.5, 0.75f)]
    public void Hue_painting_cycles_through_the_hues_once_a_period_of_real_time(double realSeconds, float hue)
    {
        _painter.UseHueColor = true;
        _painter.HueColorPeriod = 2f;
        // Only the saturation 0.8 and value 0.9 of this colour are used; its hue of 0.6 gives way
        // to the cycling one.
        _painter.HueColorSatVal = Color.HSVToRGB(0.6f, 0.8f, 0.9f);
        Host.AdvanceRealTime(realSeconds);
        Host.Step();

        Color.RGBToHSV(_painter.StampColor(), out var h, out var s, out var v);
        // The frame stepped adds its own sixtieth of a second.
        Assert.InRange(h, hue, hue + 0.015f);
        Assert.Equal(0.8f, s, 2);
        Assert.Equal(0.9f, v, 2);
    }
}

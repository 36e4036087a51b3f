/*
 * Checks that MaterialPan moves a material's texture offset in game time and restores it when its
 * object is destroyed. Create gives the shared material a known offset before the component
 * exists, and the tests then step the host and read the material.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class MaterialPanTests : SceneTest
{
    private readonly Material _material = new("unlit");

    private MaterialPan Create(Vector2 speed, float factor)
    {
        _material.MainTextureOffset = new Vector2(0.25f, 0.5f);
        var pan = NewObject("Pan").AddComponent<MaterialPan>();
        pan.MaterialToPan = _material;
        pan.PanSpeed = speed;
        pan.SpeedFactor = factor;
        return pan;
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, -2f, 3f)]
    public void The_offset_moves_at_the_speed_times_the_factor_in_game_time(float sx, float sy, float factor)
    {
        Create(new Vector2(sx, sy), factor);

        Host.Step(30);

        // In the second row the offset moves by (0.5, -2) * 3 = (1.5, -6) per second, over 30
        // frames.
        var expected = new Vector2(0.25f, 0.5f) + (new Vector2(sx, sy) * factor * 30 * Host.FrameTime);
        Assert.Equal(expected.X, _material.MainTextureOffset.X, 4);
        Assert.Equal(expected.Y, _material.MainTextureOffset.Y, 4);
    }

    [Fact]
    public void It_stands_still_while_game_time_does_and_puts_the_shared_offset_back_when_it_goes()
    {
        var pan = Create(new Vector2(1, 0), 1);
        Host.Step(10);
        Time.TimeScale = 0;
        var paused = _material.MainTextureOffset;
        Host.Step(10);
        Assert.Equal(paused, _material.MainTextureOffset);

        // Destruction takes effect by the following step, so the offset is read after it.
        GameObject.Destroy(pan.GameObject);
        Host.Step();

        Assert.Equal(new Vector2(0.25f, 0.5f), _material.MainTextureOffset);
    }

    [Fact]
    public void Gone_before_it_started_it_leaves_the_offset_alone()
    {
        var pan = Create(new Vector2(1, 0), 1);
        // No frame has run yet, so the component has not started and has no saved offset to put
        // back. An offset set by others in the meantime must survive.
        _material.MainTextureOffset = new Vector2(0.7f, 0.1f);

        GameObject.Destroy(pan.GameObject);
        Host.Step();

        Assert.Equal(new Vector2(0.7f, 0.1f), _material.MainTextureOffset);
    }
}

/*
 * Checks PotteryModelDisplay, which draws a model's ring points as a line through a LineRenderer.
 * A shape arrives either through ModelData, which is picked up at the next frame, or through
 * ShowModelData, which draws at once. Rings are sorted by height and drawn up one side and down
 * the other, or as their raw points when ShowOriginalPositions is set.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class PotteryModelDisplayTests : SceneTest
{
    private static PotteryModelData Shape(params Vector3[] rings) => new() { RingVertices = rings };

    [Fact]
    public void Rings_in_any_order_are_drawn_bottom_to_top_and_back_down()
    {
        var display = NewObject("Display").AddComponent<PotteryModelDisplay>();
        // The direction has length 2 and must be normalised, otherwise the radii would be drawn
        // doubled.
        display.DisplayDirection = new Vector3(2, 0, 0);
        display.ModelData = Shape(new(0, 2, -0.5f), new(0, 0, -1), new(0, 1, -0.75f));
        Host.Step();

        var line = display.Renderer!.Positions.ToArray();
        Assert.Equal(
            [new(1, 0, 0), new(0.75f, 1, 0), new(0.5f, 2, 0), new(-0.5f, 2, 0), new(-0.75f, 1, 0), new(-1, 0, 0)],
            line);
        Assert.Equal(new Vector3(1, 0, 0), display.DisplayDirection);
        Assert.False(display.Renderer.UseWorldSpace);
    }

    [Fact]
    public void Another_asset_redraws_at_the_next_frame()
    {
        var display = NewObject("Display").AddComponent<PotteryModelDisplay>();
        display.ModelData = Shape(new(0, 0, -1), new(0, 1, -1));
        Host.Step();
        display.ModelData = Shape(new(0, 0, -0.25f), new(0, 3, -0.25f), new(0, 4, -0.25f));
        // Assigning the asset alone changes nothing: the line still has two points for each of the
        // two old rings until the frame runs.
        Assert.Equal(4, display.Renderer!.PositionCount);

        Host.Step();
        Assert.Equal(6, display.Renderer.PositionCount);
        Assert.Equal(new Vector3(0.25f, 4, 0), display.Renderer.GetPosition(2));
    }

    [Fact]
    public void Original_positions_fill_the_first_half_and_leave_the_rest()
    {
        var go = NewObject("Display");
        var renderer = go.AddComponent<LineRenderer>();
        // The renderer is added before the display, which then uses it instead of making its own.
        // Four old points make visible that only the first two are overwritten.
        renderer.SetPositions([new(9, 9, 9), new(8, 8, 8), new(7, 7, 7), new(6, 6, 6)]);
        var display = go.AddComponent<PotteryModelDisplay>();
        display.ShowOriginalPositions = true;
        display.ShowModelData(Shape(new(0, 1, -2), new(0, 0, -3)));

        Assert.Same(renderer, display.Renderer);
        Assert.Equal([new(0, 0, -3), new(0, 1, -2), new(7, 7, 7), new(6, 6, 6)], renderer.Positions.ToArray());
    }

    [Fact]
    public void Two_rings_at_one_height_are_refused_with_an_error()
    {
        var display = NewObject("Display").AddComponent<PotteryModelDisplay>();
        // Equal heights leave no defined order from bottom to top, so no points are set.
        display.ShowModelData(Shape(new(0, 1, -2), new(0, 1, -3)));
        Assert.Equal(0, display.Renderer!.PositionCount);
        Assert.True(LogCapture.Contains(LogLevel.Error, "PotteryModelDisplay - two ring points share a height; the shape is not drawn"));
    }
}

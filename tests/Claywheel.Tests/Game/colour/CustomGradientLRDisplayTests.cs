/*
 * Tests the scene preview that draws gradients as line renderers on a square grid and fits the
 * main camera to it. The display is reached through Instance, which makes one when needed, and it
 * lives until ClearPreview. The tests find the lines among the display's children, in the order of
 * the gradients.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.colour;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colour;

public sealed class CustomGradientLRDisplayTests : SceneTest
{
    private static List<Gradient> Gradients(int n)
    {
        var list = new List<Gradient>();
        for (var i = 0; i < n; i++)
        {
            list.Add(CustomGradientUtilitiesTests.Grad(Color.Red, Color.Blue));
        }

        return list;
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(1, 1)]
    public void Gradients_lay_out_on_a_square_grid_from_the_top(int count, int columns)
    {
        var camera = NewObject("Camera").AddComponent<Camera>();
        // Tagged before the preview is made, because the preview sets the size and background of
        // the main camera.
        camera.GameObject.Tag = Camera.MainCameraTag;
        var display = CustomGradientLRDisplay.Instance;
        display.PreviewGradientsInScene(Gradients(count));

        var lines = new List<LineRenderer>();
        display.GameObject.GetComponentsInChildren(lines, includeInactive: true);
        Assert.Equal(count, lines.Count);
        // The column count is the square root rounded up: 9 gives 3, while 10 needs 4.
        Assert.Equal(columns, CustomGradientLRDisplay.ColumnsFor(count));

        // The first line is top left, the last of a full first row top right.
        var start = (1 - columns) / 2f * 1.5f;
        Assert.Equal(new Vector3(start, start + (1.5f * (columns - 1)), 0), lines[0].Transform.Position);
        if (count >= columns && columns > 1)
        {
            Assert.Equal(start + (1.5f * (columns - 1)), lines[columns - 1].Transform.Position.X, 4);
        }

        // Half the grid's width, rounded up first: 3 columns span 4.5, rounded to 5, so the size
        // is 2.5.
        Assert.Equal(MathF.Ceiling(1.5f * columns) * 0.5f, Camera.Main!.OrthographicSize);
        Assert.Equal(Color.Black, Camera.Main.BackgroundColor);
    }

    [Fact]
    public void A_gradient_of_many_keys_gets_a_point_per_key_and_clearing_destroys_the_display()
    {
        var g = new Gradient();
        g.SetKeys([new(Color.Red, 0), new(Color.Green, 0.3f), new(Color.Blue, 1)], [new(1, 0)]);
        var display = CustomGradientLRDisplay.Instance;
        Assert.Equal(CustomGradientLRDisplay.ObjectName, display.GameObject.Name);
        display.PreviewGradientsInScene([g, CustomGradientUtilitiesTests.Grad(Color.Red, Color.Blue)]);

        var lines = new List<LineRenderer>();
        display.GameObject.GetComponentsInChildren(lines, includeInactive: true);
        Assert.Equal(3, lines[0].PositionCount);
        // The middle point lies at the origin although its key is at time 0.3.
        Assert.Equal(new Vector3(0, 0, 0), lines[0].GetPosition(1));
        Assert.Equal(2, lines[1].PositionCount);
        Assert.NotSame(g, lines[0].ColorGradient);

        display.ClearPreview();
        // The display is gone after a frame, and Instance then makes a new one.
        Host.Step();
        Assert.NotSame(display, CustomGradientLRDisplay.Instance);
    }
}

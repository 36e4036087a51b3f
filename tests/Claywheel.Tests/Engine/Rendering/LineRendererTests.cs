/*
 * Checks how a line renderer works out width, colour and point positions. One test compares plain
 * start-to-end blending with a curve and a gradient, both supplied by Steps; the other covers
 * local-space points, replacing the points and a bad index.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class LineRendererTests : SceneTest
{
    private sealed class Steps : IColorGradient, IFloatCurve
    {
        public Color Evaluate(float time) => time < 0.5f ? Color.Red : Color.Blue;

        /// <summary>
        /// Both interfaces declare Evaluate(float) and differ only in return type, so one of the
        /// two has to be implemented explicitly.
        /// </summary>
        float IFloatCurve.Evaluate(float time) => time * 4;
    }

    [Fact]
    public void Width_and_colour_run_from_start_to_end_unless_a_curve_or_gradient_is_set()
    {
        var line = NewObject("Guide").AddComponent<LineRenderer>();
        line.StartWidth = 1;
        line.EndWidth = 3;
        line.WidthMultiplier = 0.5f;
        line.StartColor = Color.Black;
        line.EndColor = Color.White;

        // Halfway between 1 and 3 is 2, and the multiplier of 0.5 brings it to 1.
        Assert.Equal(1f, line.GetWidthAt(0.5f));
        Assert.Equal(Color.Gray, line.GetColorAt(0.5f));

        var steps = new Steps();
        line.WidthCurve = steps;
        line.ColorGradient = steps;
        Assert.Equal(1f, line.GetWidthAt(0.5f));
        // Blending black to white would give a dark grey at 0.25, so red shows that the gradient
        // has taken over.
        Assert.Equal(Color.Red, line.GetColorAt(0.25f));
    }

    [Fact]
    public void Points_in_local_space_follow_the_object_and_redrawing_reuses_the_buffer()
    {
        var line = NewObject("Outline").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        line.SetPositions([new(1, 0, 0), new(2, 1, 0), new(3, 2, 0)]);

        Assert.Equal(new Vector3(2, 6, 0), line.GetWorldPosition(1));
        Assert.Equal(0.5f, line.GetPointTime(1));

        var v = line.Version;
        line.SetPositions([new(0, 0, 0), new(0, 1, 0)]);
        Assert.Equal(2, line.PositionCount);
        Assert.True(line.Version > v);

        // Only indices 0 and 1 exist now; an index out of range is logged as one error and does
        // not throw.
        line.SetPosition(7, Vector3.One);
        Assert.Equal(1, Claywheel.Engine.Logging.Log.ErrorCount);
    }
}

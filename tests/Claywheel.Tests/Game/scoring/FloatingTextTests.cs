/*
 * Checks how FloatingText moves and colours a word during a flight, by stepping frames and reading
 * position and colour back. Make builds the word under a canvas with the component disabled, so a
 * flight begins only when a test sets Enabled. The gradient goes from opaque Start to transparent
 * End, which lets both hue and alpha show how far the flight has come. Switching the object off
 * and on again ends a flight and makes the word ready for the next one.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.UI;
using Claywheel.Game.scoring;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.scoring;

public sealed class FloatingTextTests : SceneTest
{
    private static readonly Color Start = new(1, 0, 0, 1);
    private static readonly Color End = new(0, 0, 1, 0);

    /// <summary>
    /// The word is created inactive and switched on last, so references, gradient and whatever
    /// configure changes are in place before it becomes active.
    /// </summary>
    private (FloatingText Floating, Text Text) Make(Action<FloatingText>? configure = null)
    {
        var canvas = NewObject("Canvas");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        var go = NewObject("Word", canvas.Transform, active: false);
        RectTransform.Of(go).SizeDelta = new Vector2(200, 50);
        var text = go.AddComponent<Text>();
        var floating = go.AddComponent<FloatingText>();
        // Without this the flight could begin as soon as the object is switched on, before a test
        // has noted the start position.
        floating.Enabled = false;
        floating.Text = text;
        floating.GraphicsToColor.Add(text);
        floating.Gradient.SetKeys([new GradientColorKey(Start, 0), new GradientColorKey(End, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        configure?.Invoke(floating);
        go.SetActive(true);
        return (floating, text);
    }

    [Fact]
    public void Enabled_with_the_defaults_it_rises_one_unit_over_a_second_and_ends_on_the_gradient_end()
    {
        var (floating, text) = Make();
        var start = floating.Position;
        Host.Step(5);
        Assert.Equal(start, floating.Position);

        floating.Enabled = true;
        Assert.Equal(Start, text.Color);
        // Thirty frames are half a second, so about half of the one unit is covered; the range
        // allows for frame rounding.
        Host.Step(30);
        Assert.InRange(floating.Position.Y - start.Y, 0.45f, 0.55f);
        // Seventy frames in all run past the full second, so the exact end values also show that
        // the movement does not overshoot.
        Host.Step(40);

        Assert.Equal(start + new Vector2(0, 1), floating.Position);
        Assert.Equal(End, text.Color);
        Assert.Equal(0, text.OutlineColor.A);
    }

    [Fact]
    public void With_an_imposed_end_it_flies_in_world_space_from_where_it_was_spawned()
    {
        var (floating, _) = Make();
        var rect = RectTransform.Of(floating.GameObject);
        rect.Position = new Vector3(100, 200, 0);
        floating.ShouldOverrideEndPosition = true;
        floating.OverrideEndPosition = new Vector3(400, 900, 0);

        floating.Enabled = true;
        Host.Step(70);

        Assert.Same(rect, floating.RectTransform);
        Assert.Equal(new Vector3(400, 900, 0), rect.Position);
    }

    [Fact]
    public void Without_the_gradient_one_random_colour_holds_for_the_whole_flight_and_changes_between_flights()
    {
        var (floating, text) = Make(f => f.UseGradient = false);
        var colours = new HashSet<Color>();
        // The colours are random and two may coincide, so three flights are made and one
        // difference among them is enough.
        for (var flight = 0; flight < 3; flight++)
        {
            floating.Enabled = true;
            var first = text.Color;
            Host.Step(20);
            Assert.Equal(first, text.Color);
            colours.Add(first);
            floating.GameObject.SetActive(false);
            floating.GameObject.SetActive(true);
        }

        Assert.True(colours.Count > 1);
    }

    [Fact]
    public void Switched_off_it_disables_itself_and_its_canvas_and_waits_still_when_reused()
    {
        var (floating, _) = Make();
        var own = floating.GameObject.AddComponent<Canvas>();
        floating.MyCanvas = own;
        floating.Enabled = true;
        Host.Step(10);

        floating.GameObject.SetActive(false);
        floating.GameObject.SetActive(true);
        var at = floating.Position;
        Host.Step(10);

        Assert.False(floating.Enabled);
        Assert.False(own.Enabled);
        Assert.Equal(at, floating.Position);
    }

    [Fact]
    public void Starting_colours_replace_the_gradient_colours_and_keep_its_alpha()
    {
        var (floating, text) = Make();
        var tint = new Color(0.2f, 0.8f, 0.3f, 1);

        floating.SetStartingColors(tint);

        Assert.Equal(tint, text.Color);
        // The tint's own alpha is 1, yet 0 is expected here, because alpha still comes from the
        // gradient's last alpha key.
        Assert.Equal(new Color(0.2f, 0.8f, 0.3f, 0), floating.GradientEvaluate(1));
    }
}

/*
 * Checks how an assembled level looks by reading back the data that gets drawn: sprite pixels,
 * line points, mesh vertices and normals, material colours. Each test brings the game to a state
 * with the helpers inherited from GameFlowTest, steps the host where frames must pass, and then
 * samples the result. Coverage turns a place on a sprite into its alpha, and Luminance turns a
 * colour into one brightness, so contrast can be held to a number. No stored image is compared;
 * the thresholds in the asserts are the whole contract.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Game.shop;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>How the parts of a level look in the assembled game: the lives, the guide, the wheel, the arcs, the carved clay.</summary>
public sealed class GameSceneLookTests : GameFlowTest
{
    /// <summary>
    /// Takes u and v as fractions from 0 to 1 and scales them by size minus one, so that 1 lands on
    /// the last pixel instead of one past it. The cast truncates: v 0.52 in a texture 128 high is
    /// 66.04, row 66.
    /// </summary>
    private static float Coverage(Sprite sprite, float u, float v)
    {
        var texture = (Texture2D)sprite.Texture!;
        return texture.GetPixel((int)(u * (texture.Width - 1)), (int)(v * (texture.Height - 1))).A;
    }

    [Fact]
    public void A_lost_star_shows_as_an_empty_outline_and_a_held_one_stays_filled()
    {
        PlayReturning(2);
        var lives = GameplayUI.Instance!.LivesImageList;
        // Kept from before the loss, because the checks below compare sprite references: the lost
        // star must get another sprite while the held ones go on sharing this one.
        var held = lives[0].Sprite!;
        Assert.True(Coverage(held, 0.5f, 0.52f) > 0.99f, "a held star is filled at its centre");

        Gameplay.LoseALife();
        Host.Step();

        // The first star is the one lost; the others keep the filled picture.
        var lost = lives[0].Sprite!;
        Assert.NotSame(held, lost);
        Assert.Same(held, lives[1].Sprite);
        Assert.Same(held, lives[2].Sprite);

        // Empty at the centre and up its top arm, drawn along the edge: just inside the top point it is solid.
        Assert.True(Coverage(lost, 0.5f, 0.52f) < 0.01f, "the lost star is empty at its centre");
        Assert.True(Coverage(lost, 0.5f, 0.76f) < 0.01f, "the lost star is empty inside its top arm");
        Assert.True(Coverage(lost, 0.5f, 0.96f) > 0.9f, "the lost star's edge is drawn");
        // The same points on the filled star serve as a control: they lie inside the shape, so the
        // emptiness found above is not a sample that missed the star.
        Assert.True(Coverage(held, 0.5f, 0.76f) > 0.99f);
        Assert.True(Coverage(held, 0.5f, 0.96f) > 0.9f);
    }

    [Fact]
    public void The_guide_has_a_dark_wider_line_under_each_white_one_through_the_same_points()
    {
        PlayReturning(3);
        var guide = OutlineManager.Instance!;
        foreach (var (white, dark) in new[] { (guide.LRRight!, guide.LROutlineRight!), (guide.LRLeft!, guide.LROutlineLeft!) })
        {
            Assert.True(dark.Enabled && dark.GameObject.ActiveInHierarchy, "the outline shows while the guide does");
            // Without points the loop below would pass having compared nothing.
            Assert.True(white.PositionCount > 2);
            Assert.Equal(white.PositionCount, dark.PositionCount);
            for (var i = 0; i < white.PositionCount; i++)
            {
                var w = white.GetWorldPosition(i);
                var d = dark.GetWorldPosition(i);
                Assert.Equal(w.X, d.X, 4);
                Assert.Equal(w.Y, d.Y, 4);

                // Further from the camera (which looks along +z): the white draws over it, never the reverse.
                Assert.True(d.Z > w.Z, $"point {i}: outline at z {d.Z}, white at {w.Z}");
            }

            Assert.True(dark.StartWidth > 1.5f * white.StartWidth, "the outline shows on both sides of the white");
            Assert.True(dark.SortingOrder < white.SortingOrder);
            var ink = dark.Material!.Color;
            Assert.True(Luminance(ink) < 0.25f && ink.A > 0.6f, $"outline colour {ink}");
            Assert.True(Luminance(white.Material!.Color) > 0.8f);
        }

        // Won, the guide empties: its outline goes with it.
        Gameplay.GameWon();
        Host.Step(3);
        Assert.Equal(0, guide.LROutlineRight!.PositionCount);
        Assert.False(guide.LROutlineLeft!.Enabled);
    }

    [Fact]
    public void The_wheel_has_a_bevelled_rim_over_a_narrower_side_and_stands_out_from_every_themes_background()
    {
        Build();
        Host.Step();
        var wheel = Scene.FindObject("Wheel")!;
        var mesh = wheel.GetComponent<MeshFilter>()!.Mesh!;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var bottom = mesh.Bounds.Min.Y;
        var height = mesh.Bounds.Size.Y;
        float upperRadius = 0, lowerRadius = 0;
        bool bevel = false, undercut = false, side = false;
        // Sorts the vertices by height, with h running from 0 at the bottom of the mesh to 1 at
        // its top. Those between LipShadowStart and RimStart count for neither radius, so the step
        // under the rim cannot blur the comparison.
        for (var i = 0; i < vertices.Length; i++)
        {
            var r = new Vector2(vertices[i].X, vertices[i].Z).Length();
            var h = (vertices[i].Y - bottom) / height;
            if (h > WheelShading.RimStart)
            {
                upperRadius = MathF.Max(upperRadius, r);
            }
            else if (h < WheelShading.LipShadowStart)
            {
                lowerRadius = MathF.Max(lowerRadius, r);
            }

            // For a unit normal the horizontal length tells how far the face looks outward. A 45
            // degree bevel has 0.71 both up and outward; the side wall has almost no Y and so an
            // outward part near 1.
            var n = normals[i];
            var outward = new Vector2(n.X, n.Z).Length();
            bevel |= n.Y > 0.3f && outward > 0.3f;
            undercut |= n.Y < -0.3f && outward > 0.3f;
            side |= MathF.Abs(n.Y) < 0.05f && outward > 0.99f;
        }

        Assert.True(bevel && undercut && side, $"faces: bevel {bevel}, undercut {undercut}, side {side}");
        Assert.True(upperRadius > lowerRadius + 0.05f, $"rim {upperRadius}, side {lowerRadius}");

        var colours = ColorRuntimeManager.Instance!;
        var material = wheel.GetComponent<MeshRenderer>()!.Material!;
        var themes = ColorDataManager.Instance;
        // The bonus level's theme is held apart from the list, so it is added by hand to be
        // checked with the others.
        var all = new List<ColorData> { themes.ColorDataSOForBonusLevel!.ColorData };
        all.AddRange(themes.ColorDataSOList.ConvertAll(so => so.ColorData));
        Assert.True(all.Count > 2);
        foreach (var theme in all)
        {
            colours.SetColorDataInstant(theme);
            var behind = Luminance(theme.BackgroundGradient!.Evaluate(colours.WheelBackgroundTime));
            // Fetched again for each theme, after the theme is set, so that a strip replaced by
            // the change is not read from the previous pass.
            var strip = Assert.IsType<Texture2D>(material.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));
            float At(float h) => Luminance(strip.GetPixel(0, (int)(h * (strip.Height - 1))));
            // Rim and wall are each sampled in the middle of their band, away from the transitions
            // at its borders.
            var rim = At(0.5f * (WheelShading.RimStart + 1f));
            var wall = At(0.5f * (WheelShading.SideStart + WheelShading.LipShadowStart));
            // The differences are absolute, so a part may be lighter or darker than its
            // background. The rim must stand out by 0.25, the side by only 0.12, and the two must
            // differ by 0.1 from each other.
            Assert.True(MathF.Abs(rim - behind) >= 0.25f, $"rim {rim} on background {behind}");
            Assert.True(MathF.Abs(wall - behind) >= 0.12f, $"side {wall} on background {behind}");
            Assert.True(MathF.Abs(rim - wall) >= 0.1f, $"rim {rim} and side {wall} read as one");
        }
    }

    [Fact]
    public void An_arc_is_a_striped_bar_with_a_knob_over_each_end_and_spikes_along_it()
    {
        PlayReturning(8, GameScene.ArcsOnlyCohortName);
        Host.Step(2);
        var arcs = Scene.Find<ArcSetupableBehaviour>()!;
        Assert.NotEmpty(arcs.ArcInstanceList);
        var arc = arcs.ArcInstanceList[0];
        var model = arc.GetComponent<GenerateArcModel>()!;

        // The body's pattern holds a light and a dark colour, neither of them the old near-black alone.
        var body = arc.GetComponent<MeshRenderer>()!.Material!;
        var stripes = Assert.IsType<Texture2D>(body.MainTexture);
        // Started at the opposite extremes, so the first pixel replaces both and the loop ends
        // with the true range of the row.
        float light = 0, dark = 1;
        for (var x = 0; x < stripes.Width; x++)
        {
            var l = Luminance(stripes.GetPixel(x, 0));
            light = MathF.Max(light, l);
            dark = MathF.Min(dark, l);
        }

        Assert.True(light > 0.5f && dark < 0.15f, $"stripes from {dark} to {light}");
        var uv = model.MeshView!.Mesh!.UV;
        Assert.Equal(model.MeshView.Mesh.VertexCount, uv.Length);
        Assert.True(uv.Max(p => p.X) > 1f, "the stripes repeat along the bar");

        // One knob over each end of the span, on the middle of the slab's height.
        var caps = arc.Transform.Find("Caps")!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var middle = 0.5f * (model.InnerRadius + model.OuterRadius);
        foreach (var angle in (float[])[model.StartAngle, model.EndAngle])
        {
            // Turns the angle, in degrees, into a point around the arc's own Y axis: 90 degrees
            // gives x 0 and z equal to the middle radius. A cap vertex must lie within 1.3 half
            // heights of it, which is 0.26 for a slab 0.4 high.
            var end = new Vector3(MathF.Cos(angle * MathUtil.Deg2Rad) * middle, 0.5f * (model.YStart + model.YEnd), MathF.Sin(angle * MathUtil.Deg2Rad) * middle);
            Assert.Contains(caps.Vertices, v => Vector3.Distance(v, end) < 0.5f * (model.YEnd - model.YStart) * 1.3f);
        }

        Assert.True(arc.Transform.Find("Spikes")!.GameObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 0);
    }

    [Fact]
    public void No_tool_picture_the_finger_can_hold_filters_one_edge_into_the_other()
    {
        // The picture is drawn mirrored beside the finger; a repeating texture would show its far edge as a
        // thin line a picture's width from the tool.
        PlayReturning(2);
        var pictures = new List<Sprite> { Scene.Find<TapHoldUI>(includeInactive: true)!.ToolImage!.Sprite! };
        foreach (var tool in Scene.Find<ToolManager>(includeInactive: true)!.ToolDataList)
        {
            // Tools without a gameplay picture are skipped, which is why the count is checked
            // afterwards: more than one entry proves that at least one tool supplied a sprite.
            if (tool.GameplaySprite is { } sprite)
            {
                pictures.Add(sprite);
            }
        }

        Assert.True(pictures.Count > 1);
        Assert.All(pictures, p => Assert.Equal(TextureWrapMode.Clamp, p.Texture.WrapMode));
    }

    /// <summary>
    /// Weighted sum with the Rec. 709 factors, which add up to 1, so white gives 1 and black 0.
    /// Alpha is ignored and has to be checked separately where it matters.
    /// </summary>
    internal static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
}

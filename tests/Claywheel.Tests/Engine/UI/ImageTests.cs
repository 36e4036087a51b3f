/*
 * Checks the geometry an Image builds for its fill, slicing, rounding and aspect settings, by the
 * area, vertex positions and texture coordinates of its mesh. No frame is stepped here: a test
 * sets properties and reads Mesh straight away, so each change must show on the next read. Vertex
 * positions are measured from the middle of the rectangle, with y pointing up.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class ImageTests : UITest
{
    private Image MakeBar(Vector2 size) => MakeImage("Bar", MakeCanvas(), size);

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.75f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f)]
    [InlineData(FillMethod.Radial360, 3, 1f)]
    public void A_filled_image_covers_the_fill_amount_of_its_area(FillMethod method, int origin, float amount)
    {
        var image = MakeBar(new Vector2(200, 200));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        // The origin moves where the fill starts, not how much it covers: a radial 0.25 gives
        // 10,000 of 40,000 from any side. The comparison rounds to whole units.
        Assert.Equal(200 * 200 * amount, image.Mesh.Area, 0);
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_keeps_the_right_edge_and_its_texture_coordinates()
    {
        var image = MakeBar(new Vector2(200, 20));
        image.Type = ImageType.Filled;
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        var xs = new List<float>();
        var us = new List<float>();
        foreach (var v in image.Mesh.Vertices)
        {
            xs.Add(v.Position.X);
            us.Add(v.UV.X);
        }

        // The bar runs from -100 to 100, so a quarter of its 200 kept at the right is 50 to 100.
        // The texture isn't squeezed into it: u starts at 0.75.
        Assert.Equal(50f, xs.Min(), 3);
        Assert.Equal(100f, xs.Max(), 3);
        Assert.Equal(0.75f, us.Min(), 3);
    }

    [Fact]
    public void A_quarter_radial_fill_clockwise_from_the_top_covers_the_top_right()
    {
        var image = MakeBar(new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillAmount = 0.25f;
        foreach (var v in image.Mesh.Vertices)
        {
            // The small tolerance takes up rounding on the two edges that run through the centre.
            Assert.True(v.Position.X >= -1e-3f && v.Position.Y >= -1e-3f, $"{v.Position} is outside the top right quarter");
        }
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_shrinks_them_when_the_rectangle_is_too_small()
    {
        var sprite = new Sprite(new Texture2D(64, 64), border: new Vector4(16, 16, 16, 16));
        var image = MakeBar(new Vector2(300, 100));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var xs = new SortedSet<float>();
        foreach (var v in image.Mesh.Vertices)
        {
            xs.Add(v.Position.X);
        }

        // The outer edges are at 150 either way, and the 16 wide borders end at 150 - 16 = 134.
        Assert.Equal([-150f, -134f, 134f, 150f], xs);
        Assert.Equal(300 * 100, image.Mesh.Area, 1);

        image.RectTransform.SizeDelta = new Vector2(16, 100);
        xs.Clear();
        foreach (var v in image.Mesh.Vertices)
        {
            xs.Add(v.Position.X);
        }

        // Two borders of 16 need 32, but only 16 is there, so each shrinks to 8 and they meet at
        // 0. The set merges the equal positions into three.
        Assert.Equal([-8f, 0f, 8f], xs);
    }

    [Fact]
    public void A_rounded_panel_loses_only_its_corners_and_the_mesh_is_cached()
    {
        var image = MakeBar(new Vector2(200, 100));
        image.CornerRadius = 20;
        image.CornerSegments = 32;
        var expected = (200 * 100) - ((4 - MathF.PI) * 20 * 20);
        var mesh = image.Mesh;
        // The four corners lose about 343 of 20,000. Straight segments run inside the true arc, so
        // the area may fall a little short but not go over.
        Assert.InRange(mesh.Area, expected - 2, expected);
        Assert.Same(mesh, image.Mesh);

        // The radius is held to half the shorter side, 50. That leaves a 100 x 100 middle with a
        // half circle at each end.
        image.CornerRadius = 500;
        var stadium = (100 * 100) + (MathF.PI * 50 * 50);
        Assert.InRange(image.Mesh.Area, stadium - 5, stadium);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var image = MakeBar(new Vector2(200, 100));
        image.Sprite = new Sprite(new Texture2D(10, 10));
        image.PreserveAspect = true;
        // A square sprite in 200 x 100 is limited by the height, so it covers 100 x 100.
        Assert.Equal(100 * 100, image.Mesh.Area, 1);
        image.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), image.RectTransform.Size);
        Assert.Equal(Color.White, image.DrawColor);
    }
}

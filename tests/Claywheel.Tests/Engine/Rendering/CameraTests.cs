/*
 * Checks the camera's conversions between world, screen, viewport and clip space, and the choice
 * of the main camera. MakeCamera places each camera at (0, 2, -10) looking along +z, so expected
 * pixels can be worked out by hand for the 540 by 960 screen. Screen points carry the depth in
 * front of the camera as z, and screen y grows upwards. The round-trip and ray tests share one
 * table of cases, covering both projections.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class CameraTests : SceneTest
{
    private Camera MakeCamera(bool orthographic, float pitchDegrees = 0)
    {
        var go = NewObject("Camera");
        go.Transform.Position = new Vector3(0, 2, -10);
        go.Transform.Rotation = MathUtil.Euler(pitchDegrees, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The size is half the visible height, so 10 world units fill 960 pixels and one unit is
        // 96 pixels, a figure the tests below use.
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        return cam;
    }

    [Fact]
    public void Orthographic_centre_edges_and_depth_match_the_screen_convention()
    {
        var cam = MakeCamera(true);
        // 540 x 960: the visible half-width is 5 * 540 / 960.
        var halfWidth = 5f * 540 / 960;

        Assert.Equal(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(0, 2, 0)));
        // The camera sits at y = 2, so y = 7 is its top edge and y = -3 its bottom edge; z = 3 is
        // 13 in front of z = -10.
        var topRight = cam.WorldToScreenPoint(new Vector3(halfWidth, 7, 3));
        Assert.Equal(540f, topRight.X, 3);
        Assert.Equal(960f, topRight.Y, 3);
        Assert.Equal(13f, topRight.Z, 4);
        var bottomLeft = cam.WorldToScreenPoint(new Vector3(-halfWidth, -3, 0));
        Assert.Equal(0f, bottomLeft.X, 3);
        Assert.Equal(0f, bottomLeft.Y, 3);
    }

    /// <summary>
    /// The columns are orthographic, pitch in degrees, then x, y and z. The points must stay in
    /// front of the camera, since the ray test demands a positive distance along the ray.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> RoundTrips => new()
    {
        { true, 0, 0, 0, 0 },
        { true, 0, 1.5f, -2, 4 },
        { true, 30, -2, 3, 1 },
        { false, 0, 0.5f, 1, 2 },
        { false, 20, -1, 4, -3 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void World_to_screen_and_back_is_the_same_point(bool orthographic, float pitch, float x, float y, float z)
    {
        var cam = MakeCamera(orthographic, pitch);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        // The depth kept in screen.Z is what makes the way back unique; x and y alone only fix a
        // line through the scene.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Fact]
    public void Screen_points_follow_the_camera_and_its_parent_after_a_conversion()
    {
        var rig = NewObject("Rig");
        var cam = MakeCamera(true);
        cam.Transform.SetParent(rig.Transform);
        var point = new Vector3(1, 2, 0);
        Assert.Equal(new Vector3(270 + (96 * 1), 480, 10), cam.WorldToScreenPoint(point));

        // Each move comes after a conversion, so a matrix kept from the previous pose would give
        // the old pixel here.
        cam.Transform.Position = new Vector3(1, 2, -10);
        Assert.Equal(new Vector3(270, 480, 10), cam.WorldToScreenPoint(point));

        // Only the parent moves. The camera drops to y = 1 with it, so the point at y = 2 appears
        // one unit, or 96 pixels, above the centre.
        rig.Transform.Position = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(270, 480 + 96, 10), cam.WorldToScreenPoint(point));
        Assert.Equal(new Vector3(1, 1, 5), cam.ScreenToWorldPoint(new Vector3(270, 480, 15)));

        // A quarter turn of the parent about the view axis: world +x now shows upwards.
        rig.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        // Taking the offset from the camera's current position cancels the swing the parent's turn
        // gives it. The camera's up is now world -x, so one unit towards +x lands 96 pixels below
        // the centre.
        var moved = cam.WorldToScreenPoint(cam.Transform.Position + new Vector3(1, 0, 10));
        Assert.Equal(270f, moved.X, 3);
        Assert.Equal(480f - 96, moved.Y, 3);
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void The_ray_through_a_points_pixel_passes_through_the_point(bool orthographic, float pitch, float x, float y, float z)
    {
        var cam = MakeCamera(orthographic, pitch);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // With a unit direction, the dot product is the distance along the ray to the spot nearest
        // the point, which must then be the point itself.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        if (orthographic)
        {
            Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-5f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_projection_matrix_agrees_with_the_viewport_maths(bool orthographic)
    {
        var cam = MakeCamera(orthographic, 15);
        var world = new Vector3(1, 3, 5);
        // Vectors are rows here, so the view matrix comes first in the product. After dividing by
        // W, viewport 0 to 1 corresponds to clip -1 to 1.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var viewport = cam.WorldToViewportPoint(world);

        Assert.Equal((viewport.X * 2) - 1, clip.X / clip.W, 4);
        Assert.Equal((viewport.Y * 2) - 1, clip.Y / clip.W, 4);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void A_viewport_rect_and_a_target_texture_change_the_pixel_space()
    {
        var cam = MakeCamera(true);
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(270, 0, 270, 960), cam.PixelRect);
        // The right half spans pixels 270 to 540, so its centre is at 405.
        Assert.Equal(405f, cam.WorldToScreenPoint(new Vector3(0, 2, 0)).X, 3);

        cam.ViewportRect = new Rect(0, 0, 1, 1);
        cam.TargetTexture = new RenderTexture(100, 50);
        // The texture's 100 by 50 pixels replace the screen size, for the aspect as well as for
        // screen points.
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal(new Vector3(50, 25, 10), cam.WorldToScreenPoint(new Vector3(0, 2, 0)));
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_follows_enabling()
    {
        var first = MakeCamera(true);
        var tagged = MakeCamera(true);
        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);

        // Disabling the component and deactivating its object both take a camera out of the
        // running; with none left, Main is null.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}

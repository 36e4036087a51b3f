using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Raylib.Rendering;
using Claywheel.Engine.Raylib.Text;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using UIText = Claywheel.Engine.UI.Text;

namespace Claywheel.Engine.Raylib.SelfTest;

/// <summary>
/// A scene whose picture is known in advance, to check the window backend on a screen capture: which side is
/// near, which faces are front, gradients by height, blits into render textures and reading them back, and the
/// interface with rounded panels and outlined text. An orthographic camera at (0, 0, -10) looking along +z with
/// an orthographic size of 5 maps world (x, y) to pixel (270 + 96 x, 480 - 96 y) from the top left of a
/// 540 x 960 window. Every expected colour is a public constant so a test can look for it.
/// </summary>
public static class BackendSelfTest
{
    /// <summary>Half the height the camera shows, in world units.</summary>
    public const float CameraSize = 5;

    public static readonly Color Background = new(0.2f, 0.4f, 0.6f);
    public static readonly Color Near = new(1, 0, 0);
    public static readonly Color Far = new(0, 0, 1);
    public static readonly Color BackFacing = new(0, 1, 0);
    public static readonly Color Blitted = new(1, 0, 1);
    public static readonly Color Panel = new(1, 0.85f, 0.2f);
    public static readonly Color Label = Color.White;
    public static readonly Color LabelOutline = new(0.25f, 0.1f, 0.05f);

    /// <summary>The backdrop band's colour for the first frames, and the one it changes to before the check frame.</summary>
    public static readonly Color BackdropBefore = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Backdrop = new(0.3f, 0.9f, 0.6f);

    /// <summary>A point on the backdrop band that nothing else covers.</summary>
    public static readonly Vector2 BackdropPoint = new(-2.3f, 3.6f);

    /// <summary>A point on the near quad that the far quad lies behind.</summary>
    public static readonly Vector2 OverlapPoint = new(-1.4f, 2.1f);

    /// <summary>A point on the far quad that nothing covers.</summary>
    public static readonly Vector2 FarOnlyPoint = new(-0.6f, 2.9f);

    /// <summary>The centre of a quad whose front faces away from the camera, so it must not show.</summary>
    public static readonly Vector2 BackFacingPoint = new(1.5f, 2.5f);

    /// <summary>The centre of the quad that shows the blitted render texture.</summary>
    public static readonly Vector2 BlitPoint = new(-1.4f, -1.5f);

    /// <summary>Low and high points on the front of the clay, whose gradient runs dark to light upwards.</summary>
    public static readonly Vector2 ClayLowPoint = new(1.2f, -2.2f);
    public static readonly Vector2 ClayHighPoint = new(1.2f, 0.2f);

    /// <summary>The panel's rectangle in pixels from the top left: x, y, width, height.</summary>
    public static readonly Vector4 PanelPixels = new(70, 780, 400, 120);

    /// <summary>Pixel (from the top left of a <paramref name="width"/> x <paramref name="height"/> window) of world point <paramref name="world"/>.</summary>
    public static Vector2 ToPixel(Vector2 world, int width = WindowOptions.DefaultWidth, int height = WindowOptions.DefaultHeight)
    {
        var perUnit = height / (2 * CameraSize);
        return new Vector2((width / 2f) + (perUnit * world.X), (height / 2f) - (perUnit * world.Y));
    }

    /// <summary>
    /// Builds the scene into <paramref name="scene"/>; <paramref name="pictures"/>, the window's text pictures, and
    /// <paramref name="fonts"/>, its typefaces, are checked too when given.
    /// </summary>
    public static void Build(Scene scene, TextPictures? pictures = null, FontLibrary? fonts = null)
    {
        var cameraObject = new GameObject("Camera", null, scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = Background;

        var near = Quad(scene, "Near", new Vector2(-1.7f, 1.8f), 0.7f, -1, Near, facingCamera: true);
        var far = Quad(scene, "Far", new Vector2(-1f, 2.5f), 0.8f, 1, Far, facingCamera: true);
        var gone = Quad(scene, "Gone", new Vector2(2.2f, -4.5f), 0.2f, 0, Near, facingCamera: true);
        Quad(scene, "BackFacing", BackFacingPoint, 0.7f, 0, BackFacing, facingCamera: false);

        var clay = new GameObject("Clay", null, scene);
        clay.Transform.Position = new Vector3(1.2f, -2.5f, 0);
        clay.AddComponent<MeshFilter>().Mesh = Cylinder(0.9f, 3f, 48);
        var clayMaterial = new Material(ShaderLibrary.Clay);
        var gradient = new Texture2D(1, 512, "SelfTestGradient") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 512; y++)
        {
            gradient.SetPixel(0, y, Color.Lerp(new Color(0.15f, 0.08f, 0.04f), new Color(1f, 0.9f, 0.8f), y / 511f));
        }

        gradient.Apply();
        clayMaterial.SetTexture("_ColorMultiplyTexture", gradient);
        clay.AddComponent<MeshRenderer>().Material = clayMaterial;

        // A line and rising particles, away from every point a test looks at.
        var line = new GameObject("Line", null, scene).AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2.5f, -4.7f, -2), new Vector3(0, -4.6f, -2), new Vector3(2.5f, -4.7f, -2)]);
        line.StartWidth = 0.08f;
        line.EndWidth = 0.02f;
        line.StartColor = Near;
        line.EndColor = Panel;
        line.Material = new Material(ShaderLibrary.Unlit) { RenderQueue = Material.TransparentQueue };
        var sparks = new GameObject("Sparks", null, scene);
        sparks.Transform.Position = new Vector3(2.3f, 3.8f, -2);
        sparks.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.RateOverTime = 60;
        effect.StartSpeed = 2;
        effect.StartSize = 0.12f;
        effect.StartColor = Panel;
        effect.Material = new Material(ShaderLibrary.Unlit) { RenderQueue = Material.TransparentQueue };

        // A backdrop band behind the far quad, which must still draw over it.
        var band = Quad(scene, "Backdrop", new Vector2(-1.15f, 3.05f), 1f, 5, BackdropBefore, facingCamera: true);
        band.Transform.LocalScale = new Vector3(1.65f, 0.85f, 1);
        band.IsBackdrop = true;

        var target = new RenderTexture(16, 16, "SelfTestTarget");
        var shown = Quad(scene, "Blitted", BlitPoint, 0.7f, 0, Color.White, facingCamera: true);
        shown.Material!.MainTexture = target;
        var checks = cameraObject.AddComponent<BackendChecks>();
        checks.Target = target;
        checks.Changing = near.Mesh;
        checks.Still = far.Mesh;
        checks.Gone = gone.Mesh;
        checks.Backdrop = band.Material;
        checks.Pictures = pictures;
        checks.Fonts = fonts;

        var canvasObject = new GameObject("Canvas", null, scene);
        canvasObject.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvasObject.Transform);
        var rect = RectTransform.Of(panel);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 960 - PanelPixels.Y - (PanelPixels.W / 2));
        rect.SizeDelta = new Vector2(PanelPixels.Z, PanelPixels.W);
        var image = panel.AddComponent<Image>();
        image.Color = Panel;
        image.CornerRadius = 40;
        var labelObject = new GameObject("Label", panel.Transform);
        RectTransform.Of(labelObject).StretchToParent();
        var label = labelObject.AddComponent<UIText>();
        label.Value = "Claywheel Ωж";
        label.Font = "bold";
        label.FontSize = 56;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Label;
        label.OutlineColor = LabelOutline;
        label.OutlineWidth = 3;
        checks.Panel = rect;

        // A text that changes on a few frames running, then stands still.
        var counterObject = new GameObject("Counter", canvasObject.Transform);
        var counterRect = RectTransform.Of(counterObject);
        counterRect.AnchorMin = counterRect.AnchorMax = Vector2.Zero;
        counterRect.AnchoredPosition = new Vector2(120, 30);
        counterRect.SizeDelta = new Vector2(200, 40);
        var counter = counterObject.AddComponent<UIText>();
        counter.Value = "0";
        counter.FontSize = 28;
        counter.Color = Label;
        checks.Label = label;
        checks.Counter = counter;
    }

    private static MeshRenderer Quad(Scene scene, string name, Vector2 centre, float half, float z, Color color, bool facingCamera)
    {
        var go = new GameObject(name, null, scene);
        go.Transform.Position = new Vector3(centre, z);
        var mesh = new Mesh(name);
        mesh.SetVertices([new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)]);
        mesh.SetUV([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);

        // Clockwise seen from the camera is the front; the other quad is wound the other way round.
        mesh.Triangles = facingCamera ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material(ShaderLibrary.Unlit) { Color = color };
        return renderer;
    }

    private static Mesh Cylinder(float radius, float height, int segments)
    {
        var vertices = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i <= segments; i++)
        {
            // The seam, where normals of the first and last columns meet, faces away from the camera.
            var a = (MathF.PI / 2) + (i * 2 * MathF.PI / segments);
            var x = radius * MathF.Cos(a);
            var z = radius * MathF.Sin(a);
            vertices[i] = new Vector3(x, 0, z);
            vertices[i + segments + 1] = new Vector3(x, height, z);
            uv[i] = new Vector2(i / (float)segments, 0);
            uv[i + segments + 1] = new Vector2(i / (float)segments, 1);
        }

        var triangles = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            int a = i, b = i + segments + 1, c = b + 1, d = i + 1;
            triangles[(i * 6) + 0] = a;
            triangles[(i * 6) + 1] = b;
            triangles[(i * 6) + 2] = c;
            triangles[(i * 6) + 3] = a;
            triangles[(i * 6) + 4] = c;
            triangles[(i * 6) + 5] = d;
        }

        var mesh = new Mesh("SelfTestClay");
        mesh.SetVertices(vertices);
        mesh.SetUV(uv);
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// Checks what a picture cannot show, and logs an error for each fault: a blit into a render texture reads back
/// its colour; a mesh whose data changes every frame is updated in place, not uploaded again; one that stands
/// still is never sent twice; a destroyed one loses its GPU copy. It also recolours the backdrop, which the
/// screen capture must show in its new colour.
/// </summary>
public sealed class BackendChecks : Component
{
    public const int CheckFrame = 6;
    private int _updates;

    public RenderTexture? Target { get; set; }

    public Mesh? Changing { get; set; }

    public Mesh? Still { get; set; }

    public Mesh? Gone { get; set; }

    /// <summary>Changes colour on the check frame: the kept backdrop picture must follow.</summary>
    public Material? Backdrop { get; set; }

    /// <summary>The window's text pictures: the label, which only moves, is drawn into its picture once.</summary>
    public TextPictures? Pictures { get; set; }

    /// <summary>The window's typefaces: the label's Greek and Cyrillic letters must have joined its atlas.</summary>
    public FontLibrary? Fonts { get; set; }

    /// <summary>The label's panel, moved by a few pixels before the check.</summary>
    public RectTransform? Panel { get; set; }

    /// <summary>The label, drawn from its picture.</summary>
    public UIText? Label { get; set; }

    /// <summary>A text changed on frames 2 to 4: drawn glyph by glyph while it changes, from a picture once it stands still.</summary>
    public UIText? Counter { get; set; }

    /// <summary>Where the brush check stamps: near the right edge and above the middle, so a wrap or a flip shows.</summary>
    public static readonly Vector2 StampPoint = new(0.97f, 0.7f);

    private RenderTexture? _painted;
    private Material? _brush;

    protected override void Start()
    {
        var white = Texture2D.Filled(2, 2, Color.White, "SelfTestWhite");
        Graphics.Blit(white, Target, new Material(ShaderLibrary.Unlit) { Color = BackendSelfTest.Blitted });

        // One brush stamp on the GPU, compared at the check with the same stamp on the CPU.
        _painted = new RenderTexture(64, 64, "SelfTestPaint");
        Graphics.Clear(_painted, Color.White);
        _brush = new Material(ShaderLibrary.Brush);
        BrushStamp.Configure(_brush, BrushStamp.SoftRound(16), 3f, StampPoint, wrapU: true, repeatY: false, BackendSelfTest.Near);
        var temporary = RenderTexture.GetTemporary(64, 64);
        Graphics.Blit(_painted, temporary, _brush);
        Graphics.Blit(temporary, _painted);
        RenderTexture.ReleaseTemporary(temporary);
    }

    protected override void Update()
    {
        _updates++;
        if (Changing is not null && _updates < CheckFrame)
        {
            // Same geometry, new version: the GPU copy must follow without a new upload.
            Changing.SetVertices(Changing.Vertices);
        }

        if (Counter is not null && _updates is >= 2 and <= 4)
        {
            Counter.Value = _updates.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (_updates == 3)
        {
            Gone?.Destroy();
            if (Panel is not null)
            {
                Panel.AnchoredPosition += new Vector2(3, 0);
            }
        }

        if (_updates != CheckFrame)
        {
            return;
        }

        if (Backdrop is not null)
        {
            Backdrop.Color = BackendSelfTest.Backdrop;
        }

        CheckReadBack();
        CheckBrushStamp();
        if (Changing?.BackendData is not GpuMesh changing || changing.UploadCount != 1 || changing.UpdateCount < CheckFrame - 3)
        {
            Log.Error("BackendSelfTest - a changing mesh was not updated in place.");
        }

        if (Still?.BackendData is not GpuMesh still || still.UploadCount != 1 || still.UpdateCount != 0)
        {
            Log.Error("BackendSelfTest - a mesh that stood still was sent again.");
        }

        if (Gone?.BackendData is not null)
        {
            Log.Error("BackendSelfTest - a destroyed mesh kept its GPU copy.");
        }

        // The label once; the counter at its first frame and once it stood still after changing.
        if (Pictures is not null && (Pictures.RenderCount != 3 || Label is null || Counter is null || !Pictures.Holds(Label) || !Pictures.Holds(Counter)))
        {
            Log.Error($"BackendSelfTest - the texts were drawn into {Pictures.RenderCount} pictures instead of three, or one has none to show.");
        }

        if (Fonts is not null && Label is not null && (Fonts.Get(FontWeight.Bold, Label.FontSize) is not { } atlas || !atlas.Has('Ω') || !atlas.Has('ж')))
        {
            Log.Error("BackendSelfTest - the label's Greek and Cyrillic letters are not in the atlas it was drawn from.");
        }
    }

    private void CheckReadBack()
    {
        if (Target is null)
        {
            return;
        }

        Target.ReadPixels();
        Color got = Target.GetPixel32(Target.Width / 2, Target.Height / 2);
        var want = BackendSelfTest.Blitted;
        if (MathF.Abs(got.R - want.R) > 0.02f || MathF.Abs(got.G - want.G) > 0.02f || MathF.Abs(got.B - want.B) > 0.02f)
        {
            Log.Error($"BackendSelfTest - the render texture read back {got} instead of {want}.");
        }
    }

    private void CheckBrushStamp()
    {
        if (_painted is null || _brush is null)
        {
            return;
        }

        _painted.ReadPixels();
        var expected = new RenderTexture(64, 64, "SelfTestPaintCpu");
        var blank = new RenderTexture(64, 64, "SelfTestBlank");
        blank.Pixels.Fill(Color32.FromColor(Color.White));
        new BrushStampProgram().Run(blank, expected, _brush);
        var worst = 0;
        var painted = 0;
        for (var i = 0; i < expected.Pixels.Length; i++)
        {
            var a = expected.Pixels[i];
            var b = _painted.Pixels[i];
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            painted += a.G < 128 ? 1 : 0;
        }

        if (worst > 8 || painted == 0)
        {
            Log.Error($"BackendSelfTest - the GPU brush stamp differs from the CPU one by {worst} of 255 ({painted} pixels painted).");
        }
    }
}

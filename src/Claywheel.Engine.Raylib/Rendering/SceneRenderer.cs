using System.Numerics;
using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Raylib.Text;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Raylib_cs;
using EngineColor = Claywheel.Engine.Maths.Color;
using EngineMaterial = Claywheel.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// Draws one frame of a scene: every camera of its render world by depth (into the screen or its render
/// texture, clearing as it asks, drawing the renderers on its culling mask in the render world's order), then
/// the user interface. Allocates nothing per frame once the scene's objects have their GPU copies.
/// Main thread only.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly WindowResources _resources;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _visible = [];
    private readonly RaylibGraphics _graphics;
    private readonly FontTextMeasurer? _measurer;
    private readonly BackdropCache _backdrop = new();
    private readonly List<Renderer> _occluded = [];
    private readonly List<HeightBand> _bands = [];
    private bool _batchDirty;

    public SceneRenderer(WindowResources resources)
    {
        _resources = resources;
        Meshes = new MeshPass(resources.White);
        Gpu = new GpuResources();
        _graphics = new RaylibGraphics(this);
        Interface = new UIRenderer(Gpu, resources.Fonts, resources.White);
        if (resources.Fonts is not null)
        {
            _measurer = new FontTextMeasurer(resources.Fonts);
        }
    }

    public UIRenderer Interface { get; }

    public MeshPass Meshes { get; }

    public GpuResources Gpu { get; }

    public WindowResources Resources => _resources;

    /// <summary>Drawn behind everything when no camera draws: the look of an empty scene.</summary>
    public Raylib_cs.Color EmptyBackground { get; set; } = new(24, 24, 28, 255);

    /// <summary>Extra drawing after the scene, for backend self-tests and tools.</summary>
    public Action<SceneRenderer>? AfterScene { get; set; }

    /// <summary>Makes this renderer the engine's drawing backend (blits, clears, releases) and text measurer.</summary>
    public void Publish()
    {
        Graphics.Backend = _graphics;
        if (_measurer is not null)
        {
            TextMeasurer.Current = _measurer;
        }
    }

    public void Draw(Scene scene)
    {
        Gpu.Frame++;
        var world = scene.GetService<RenderWorld>();
        if (world is not null)
        {
            world.CollectCameras(_cameras);
        }
        else
        {
            _cameras.Clear();
        }

        var ui = scene.GetService<UIWorld>();
        if (ui is not null)
        {
            Interface.Prepare(ui);
        }

        // Cameras may leave parts of the screen alone; last frame's pixels must not show there. A first camera
        // that clears the whole screen itself makes this clear a wasted pass over every pixel.
        if (!ClearsWholeScreen(_cameras))
        {
            Rl.ClearBackground(EmptyBackground);
        }

        foreach (var camera in _cameras)
        {
            DrawCamera(world!, camera);
        }

        // The scene goes to the rasteriser while the interface is being sent.
        Rlgl.DrawRenderBatchActive();
        GlDirect.Flush();
        if (ui is not null)
        {
            Interface.Draw(ui);
        }

        AfterScene?.Invoke(this);
        Gpu.Sweep();
    }

    public void Dispose()
    {
        if (Graphics.Backend == _graphics)
        {
            Graphics.Backend = new HeadlessGraphics();
        }

        if (TextMeasurer.Current == _measurer)
        {
            TextMeasurer.Current = new HeadlessTextMeasurer();
        }

        _graphics.Dispose();
        _backdrop.Dispose();
        Interface.Dispose();
        Gpu.Dispose();
        Meshes.Dispose();
    }

    private void DrawCamera(RenderWorld world, Camera camera)
    {
        var target = camera.TargetTexture is { IsDestroyed: false } rt ? rt : null;
        GpuTexture? targetGpu = null;
        if (target is not null)
        {
            targetGpu = Gpu.Texture(target);
            Rl.BeginTextureMode(targetGpu.Target);
        }

        var (x, y, w, h) = Viewport(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h, target?.Width ?? Rl.GetRenderWidth(), target?.Height ?? Rl.GetRenderHeight());

        world.CollectVisible(camera, _visible, _occluded);
        PrepareOccluded();
        var first = 0;
        if (target is null)
        {
            first = DrawBackdrops(world, camera, x, y, w, h);
        }

        DrawPass(world, camera, first, _visible.Count);

        if (target is not null)
        {
            Rl.EndTextureMode();
            target.MarkDrawn();
            targetGpu!.MarkDrawnOnGpu();
        }
        else
        {
            Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        }
    }

    /// <summary>
    /// Gets the meshes of hidden renderers ready to be drawn in part, so that the frame in which one first shows
    /// neither uploads it nor indexes its triangles (a hitch, and allocation in the middle of play).
    /// </summary>
    private void PrepareOccluded()
    {
        foreach (var renderer in _occluded)
        {
            if (renderer is MeshRenderer { Mesh: { IsDestroyed: false, SubMeshCount: 1 } mesh } && mesh.VertexCount > 0)
            {
                Gpu.Mesh(mesh).PrepareNarrowing();
            }
        }
    }

    /// <summary>
    /// Shows the screen camera's backdrops (they sort first) from the kept picture, drawing it anew when they or
    /// the camera changed; returns how many of the visible renderers that covered. A camera that does not clear
    /// the whole screen to its colour, or a backdrop whose changes cannot be seen, draws them in the pass as usual.
    /// </summary>
    private int DrawBackdrops(RenderWorld world, Camera camera, int x, int y, int w, int h)
    {
        var count = 0;
        while (count < _visible.Count && _visible[count].IsBackdrop)
        {
            count++;
        }

        // The picture starts from the camera's clear colour, so only a camera that clears to it can show one.
        if (count == 0 || camera.ClearFlags != CameraClearFlags.SolidColor ||
            !Covers(x, y, w, h, Rl.GetRenderWidth(), Rl.GetRenderHeight()) || !BackdropCache.CanKeep(_visible, count))
        {
            return 0;
        }

        if (!_backdrop.Matches(camera, world, _visible, count, w, h))
        {
            if (!_backdrop.BeginRecord(camera, w, h))
            {
                return 0;
            }

            DrawPass(world, camera, 0, count);
            _backdrop.EndRecord();
            Rlgl.Viewport(x, y, w, h);
        }

        _backdrop.Show(x, y, w, h, Rl.GetScreenHeight());

        // The full-screen copy goes to the rasteriser while the scene is being sent.
        GlDirect.Flush();
        return count;
    }

    /// <summary>Draws visible renderers <paramref name="from"/> up to <paramref name="to"/> with the camera's matrices and the world's light.</summary>
    private void DrawPass(RenderWorld world, Camera camera, int from, int to)
    {
        Meshes.Begin(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Forward);
        SetLights(world);
        for (var i = from; i < to; i++)
        {
            var renderer = _visible[i];
            switch (renderer)
            {
                case MeshRenderer mesh:
                    DrawMesh(mesh, camera);
                    break;
                case LineRenderer line:
                    DrawLine(line, camera);
                    break;
                case ParticleEffect particles:
                    DrawParticles(particles, camera);
                    break;
            }
        }

        FlushBatch();
        Meshes.End();
    }

    private static (int X, int Y, int Width, int Height) Viewport(Camera camera)
    {
        var rect = camera.PixelRect;
        return ((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y),
            Math.Max(1, (int)MathF.Round(rect.Width)), Math.Max(1, (int)MathF.Round(rect.Height)));
    }

    private static bool Covers(int x, int y, int w, int h, int targetWidth, int targetHeight) =>
        x <= 0 && y <= 0 && x + w >= targetWidth && y + h >= targetHeight;

    private static bool ClearsWholeScreen(List<Camera> cameras)
    {
        if (cameras.Count == 0 || cameras[0] is not { ClearFlags: CameraClearFlags.SolidColor } first ||
            first.TargetTexture is { IsDestroyed: false })
        {
            return false;
        }

        var (x, y, w, h) = Viewport(first);
        return Covers(x, y, w, h, Rl.GetRenderWidth(), Rl.GetRenderHeight());
    }

    private static void Clear(Camera camera, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        // A camera clears its own viewport only; one that covers its whole target needs no scissor, and an
        // unscissored clear is the fast one.
        if (!Covers(x, y, w, h, targetWidth, targetHeight))
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.BackgroundColor;
            Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            GlDirect.ClearDepth();
        }

        Rlgl.DisableScissorTest();
    }

    private void SetLights(RenderWorld world)
    {
        var ambient = world.AmbientColor;
        Meshes.Ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        foreach (var light in world.Lights)
        {
            if (light.Type == LightType.Directional)
            {
                Meshes.LightDirection = light.Direction;
                var c = light.Color * light.Intensity;
                Meshes.LightColor = new Vector3(c.R, c.G, c.B);
                return;
            }
        }

        Meshes.LightDirection = MeshPass.DefaultLightDirection;
        Meshes.LightColor = MeshPass.DefaultLightColor;
    }

    private void DrawMesh(MeshRenderer renderer, Camera camera)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return;
        }

        var gpu = Gpu.Mesh(mesh);
        var localToWorld = renderer.Transform.LocalToWorldMatrix;

        // What an occluder says cannot show is not sent: on a software renderer every triangle costs.
        var narrowed = false;
        var narrowedPart = default(Raylib_cs.Mesh);
        if (renderer.Occluder is { } occluder && mesh.SubMeshCount == 1)
        {
            occluder.ShowingBands(renderer, camera, _bands);
            narrowed = gpu.TryGetNarrowedPart(_bands, out narrowedPart);
            if (narrowed && narrowedPart.TriangleCount == 0)
            {
                return;
            }
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = renderer.GetMaterial(s);
            Raylib_cs.Mesh part;
            if (material is null)
            {
                continue;
            }

            if (narrowed)
            {
                part = narrowedPart;
            }
            else if (!gpu.TryGetPart(s, out part))
            {
                continue;
            }

            FlushBatch();
            var program = _resources.Shaders.Get(material.ShaderName);
            MeshPass.SetTransparent(material.IsTransparent, material.IsTransparent || material.Color.A < 1f);
            Meshes.Prepare(program, gpu.HeightRange);
            Meshes.Bind(material, program, Gpu);
            Meshes.Draw(part, program, localToWorld);
        }

        // Strips and the interface blend.
        MeshPass.SetTransparent(false, blend: true);
    }

    private void DrawLine(LineRenderer line, Camera camera)
    {
        var count = line.PositionCount;
        if (count < 2)
        {
            return;
        }

        var tint = MainColor(line.Material);
        var view = camera.Transform.Forward;
        BeginStrip(line.Material);
        var segments = line.Loop ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % count;
            var a = Point(line, i);
            var b = Point(line, j);
            var sideA = Side(line, i, view) * (line.GetWidthAt(line.GetPointTime(i)) * 0.5f);
            var sideB = Side(line, j, view) * (line.GetWidthAt(line.GetPointTime(j)) * 0.5f);
            var colorA = line.GetColorAt(line.GetPointTime(i)) * tint;
            var colorB = line.GetColorAt(line.GetPointTime(j)) * tint;
            Quad(a - sideA, a + sideA, b + sideB, b - sideB, colorA, colorA, colorB, colorB);
        }

        EndStrip();
    }

    private void DrawParticles(ParticleEffect effect, Camera camera)
    {
        if (effect.ParticleCount == 0)
        {
            return;
        }

        var tint = MainColor(effect.Material);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        BeginStrip(effect.Material, _graphics.Dot);
        for (var i = 0; i < effect.ParticleCount; i++)
        {
            var c = effect.GetWorldPosition(i);
            var half = effect.GetSize(i) * 0.5f;
            var color = effect.GetColor(i) * tint;
            var r = right * half;
            var u = up * half;
            Quad(c - r - u, c - r + u, c + r + u, c + r - u, color, color, color, color);
        }

        EndStrip();
    }

    private static Vector3 Point(LineRenderer line, int i) => line.UseWorldSpace ? line.GetPosition(i) : line.GetWorldPosition(i);

    /// <summary>The unit vector across the line at point <paramref name="i"/>, in the plane facing the camera.</summary>
    private static Vector3 Side(LineRenderer line, int i, Vector3 view)
    {
        var count = line.PositionCount;
        var prev = i > 0 ? i - 1 : line.Loop ? count - 1 : i;
        var next = i < count - 1 ? i + 1 : line.Loop ? 0 : i;
        var tangent = Point(line, next) - Point(line, prev);
        var side = Vector3.Cross(tangent, view);
        var length = side.Length();
        return length > 1e-9f ? side / length : Vector3.UnitX;
    }

    private static EngineColor MainColor(EngineMaterial? material) => material?.Color ?? EngineColor.White;

    private void BeginStrip(EngineMaterial? material, Texture2D? fallback = null)
    {
        FlushBatch();
        var texture = material?.MainTexture is { IsDestroyed: false } t ? Gpu.Texture(t).Texture : fallback ?? _resources.White;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        _batchDirty = true;
    }

    private void EndStrip()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        FlushBatch();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EngineColor ca, EngineColor cb, EngineColor cc, EngineColor cd)
    {
        Vertex(a, ca, 0, 0);
        Vertex(b, cb, 0, 1);
        Vertex(c, cc, 1, 1);
        Vertex(d, cd, 1, 0);
    }

    private static void Vertex(Vector3 p, EngineColor c, float u, float v)
    {
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void FlushBatch()
    {
        if (_batchDirty)
        {
            Rlgl.DrawRenderBatchActive();
            _batchDirty = false;
        }
    }

    internal static byte ToByte(float f) => (byte)MathF.Round((f < 0 ? 0 : f > 1 ? 1 : f) * 255f);
}

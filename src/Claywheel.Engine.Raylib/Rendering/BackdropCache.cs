using System.Numerics;
using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Rendering;
using Raylib_cs;
using EngineColor = Claywheel.Engine.Maths.Color;
using EngineMaterial = Claywheel.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The last picture of a screen camera's backdrops (the renderers flagged <see cref="Renderer.IsBackdrop"/>,
/// drawn first), kept in a colour-only texture of the viewport's size, or of half its width and height in a
/// viewport of more than <see cref="HalvedAbovePixels"/> pixels, stretched smoothly when shown. A frame whose
/// backdrops and camera are unchanged copies it in one opaque quad instead of drawing them again: the
/// background's full-screen blended passes cost a software renderer more than the rest of the scene. Main thread only.
/// </summary>
internal sealed class BackdropCache : IDisposable
{
    /// <summary>
    /// Pixels of twice the default window. Backdrops are soft gradients: above this, a picture at half the size
    /// looks the same stretched, and saves a software renderer three quarters of a full-window buffer.
    /// </summary>
    public const int HalvedAbovePixels = 2 * WindowOptions.DefaultWidth * WindowOptions.DefaultHeight;

    private readonly List<Snapshot> _drawn = [];
    private readonly List<Snapshot> _current = [];
    private RenderTexture2D _target;
    private bool _valid;
    private CameraState _camera;

    /// <summary>
    /// True when the first <paramref name="count"/> renderers of <paramref name="visible"/> are all kinds whose
    /// changes the cache can see (meshes and lines; particles move every frame).
    /// </summary>
    public static bool CanKeep(List<Renderer> visible, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (visible[i] is not (MeshRenderer or LineRenderer))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the kept picture shows exactly these backdrops through this camera at this size.</summary>
    public bool Matches(Camera camera, RenderWorld world, List<Renderer> visible, int count, int width, int height)
    {
        var state = CameraState.Of(camera, world, width, height);
        _current.Clear();
        for (var i = 0; i < count; i++)
        {
            _current.Add(Snapshot.Of(visible[i]));
        }

        var same = _valid && state.Equals(_camera) && _current.Count == _drawn.Count;
        for (var i = 0; same && i < _current.Count; i++)
        {
            same = _current[i].Equals(_drawn[i]);
        }

        if (!same)
        {
            _camera = state;
        }

        return same;
    }

    /// <summary>
    /// Starts drawing the picture anew: the camera's clear colour over the whole texture. False when no texture
    /// could be made for it (logged), and the backdrops must be drawn on the screen as usual.
    /// </summary>
    public bool BeginRecord(Camera camera, int width, int height)
    {
        var (pictureWidth, pictureHeight) = PictureSize(width, height);
        if (_target.Id == 0 || _target.Texture.Width != pictureWidth || _target.Texture.Height != pictureHeight)
        {
            Release();
            _target = LoadColorTarget(pictureWidth, pictureHeight, smooth: pictureWidth != width);
            if (_target.Id == 0)
            {
                return false;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(_target);
        Rlgl.Viewport(0, 0, pictureWidth, pictureHeight);
        var c = camera.BackgroundColor;
        Rlgl.ClearColor(SceneRenderer.ToByte(c.R), SceneRenderer.ToByte(c.G), SceneRenderer.ToByte(c.B), 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Ends the picture and remembers what it shows.</summary>
    public void EndRecord()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndTextureMode();
        _drawn.Clear();
        _drawn.AddRange(_current);
        _valid = true;
    }

    /// <summary>Copies the picture over the screen rectangle at (<paramref name="x"/>, <paramref name="y"/>), replacing what is there.</summary>
    public void Show(int x, int y, int width, int height, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();

        // Render textures are stored bottom up; the negative source height turns the picture the right way.
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var destination = new Rectangle(x, screenHeight - y - height, width, height);
        Rl.DrawTexturePro(_target.Texture, source, destination, Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Release();

    /// <summary>The kept picture's size for a viewport of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static (int Width, int Height) PictureSize(int width, int height) =>
        (long)width * height > HalvedAbovePixels ? ((width + 1) / 2, (height + 1) / 2) : (width, height);

    private void Release()
    {
        if (_target.Id != 0)
        {
            Rl.UnloadRenderTexture(_target);
            _target = default;
        }

        _valid = false;
    }

    private static RenderTexture2D LoadColorTarget(int width, int height, bool smooth)
    {
        // Backdrops write no depth, so the picture needs no depth buffer: half the memory of a render texture.
        var target = GpuTexture.LoadColorFramebuffer(width, height);
        if (target.Id != 0)
        {
            Rl.SetTextureFilter(target.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }

        return target;
    }

    /// <summary>What a camera contributes to the picture.</summary>
    private readonly record struct CameraState(
        Matrix4x4 WorldToCamera, Matrix4x4 Projection, EngineColor Background, EngineColor Ambient, int Width, int Height, int LightHash)
    {
        public static CameraState Of(Camera camera, RenderWorld world, int width, int height)
        {
            var lights = new HashCode();
            foreach (var light in world.Lights)
            {
                lights.Add(light.Type);
                lights.Add(light.Color);
                lights.Add(light.Intensity);
                lights.Add(light.Direction);
            }

            return new CameraState(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.BackgroundColor, world.AmbientColor, width, height, lights.ToHashCode());
        }
    }

    /// <summary>What one backdrop renderer looked like when drawn.</summary>
    private readonly record struct Snapshot(
        Renderer Renderer, object? Shape, int ShapeVersion, EngineMaterial? Material, int MaterialVersion, Matrix4x4 World, int ColorHash)
    {
        public static Snapshot Of(Renderer renderer)
        {
            var material = renderer.Material;
            var world = renderer.Transform.LocalToWorldMatrix;
            switch (renderer)
            {
                case MeshRenderer mesh:
                    return new Snapshot(renderer, mesh.Mesh, mesh.Mesh?.Version ?? -1, material, MaterialVersions(mesh), world, 0);
                case LineRenderer line:
                    // A gradient may change in place; its colours at the points say whether it did.
                    var colors = new HashCode();
                    for (var i = 0; i < line.PositionCount; i++)
                    {
                        colors.Add(line.GetColorAt(line.GetPointTime(i)));
                    }

                    var version = HashCode.Combine(material?.Version ?? -1, material?.MainTexture is { IsDestroyed: false } t ? t.Version : -1);
                    return new Snapshot(renderer, null, line.Version, material, version, world, colors.ToHashCode());
                default:
                    return new Snapshot(renderer, null, -1, material, -1, world, 0);
            }
        }

        private static int MaterialVersions(MeshRenderer renderer)
        {
            var versions = new HashCode();
            for (var i = 0; i < renderer.MaterialCount; i++)
            {
                var m = renderer.GetMaterial(i);
                versions.Add(m);
                versions.Add(m?.Version ?? -1);
                versions.Add(m?.MainTexture is { IsDestroyed: false } t ? t.Version : -1);
            }

            return versions.ToHashCode();
        }
    }
}

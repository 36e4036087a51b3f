using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keep the colour, clear depth (draw over what earlier cameras drew).</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+z) with x right and y up. Screen points are in pixels with the
/// origin at the bottom left of the target (the screen, or <see cref="TargetTexture"/>) and y up; the z of a
/// screen point is the distance in world units in front of the camera, along its forward axis. The camera's
/// own scale is ignored.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4 _cameraToWorld;
    private Matrix4x4 _worldToCamera;
    private bool _hasMatrices;
    private int _matricesVersion;

    /// <summary>Every layer.</summary>
    public const int EverythingMask = -1;

    /// <summary>The scene's main camera: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => Scene.Current?.GetService<RenderWorld>()?.MainCamera;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near plane in world units.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Bit i set means layer i is drawn.</summary>
    public int CullingMask { get; set; } = EverythingMask;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the target drawn into, normalised (0,0 bottom left, 1,1 top right).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Input.Input.ScreenWidth;
            float h = TargetTexture?.Height ?? Input.Input.ScreenHeight;
            var v = ViewportRect;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1 : r.Width / r.Height;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward); row-vector convention (v * M).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            RefreshMatrices();
            return _worldToCamera;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            RefreshMatrices();
            return _cameraToWorld;
        }
    }

    /// <summary>
    /// Camera space to clip space (row-vector convention), with clip x and y in -1..1 over the viewport and
    /// depth -1 at the near plane and 1 at the far plane (the OpenGL range). Transpose it for column-vector APIs.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var aspect = Aspect;
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                var m = Matrix4x4.Identity;
                m.M11 = 1f / (OrthographicSize * aspect);
                m.M22 = 1f / OrthographicSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                return m;
            }

            var scale = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(
                scale / aspect, 0, 0, 0,
                0, scale, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>A world point as (pixel x, pixel y, distance in front of the camera).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }

    /// <summary>A world point as (viewport x 0..1, viewport y 0..1, distance in front of the camera).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var ndc = CameraToNdc(local);
        return new Vector3((ndc.X * 0.5f) + 0.5f, (ndc.Y * 0.5f) + 0.5f, local.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var vx = r.Width <= 0 ? 0.5f : (screen.X - r.X) / r.Width;
        var vy = r.Height <= 0 ? 0.5f : (screen.Y - r.Y) / r.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndc = new Vector2((viewport.X * 2f) - 1f, (viewport.Y * 2f) - 1f);
        var local = NdcToCamera(ndc, viewport.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    /// <summary>
    /// The ray from the near plane through pixel <paramref name="screen"/>: along the camera's forward axis when
    /// orthographic, away from the camera's position when perspective.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        if (Orthographic)
        {
            return new Ray(origin, Transform.Forward);
        }

        return new Ray(origin, origin - Transform.Position);
    }

    protected internal override void OnEnable() => RenderWorld.For(Scene).Register(this);

    // Screen points are converted many times a frame (pointer, carving, the built-in player): the matrices are
    // kept for the transform's version they were made at.
    private void RefreshMatrices()
    {
        var transform = Transform;
        if (_hasMatrices && transform.Version == _matricesVersion)
        {
            return;
        }

        _cameraToWorld = Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position);
        _worldToCamera = Matrix4x4.Invert(_cameraToWorld, out var inv) ? inv : Matrix4x4.Identity;
        _matricesVersion = transform.Version;
        _hasMatrices = true;
    }

    protected internal override void OnDisable() => RenderWorld.For(Scene).Unregister(this);

    private Vector2 CameraToNdc(Vector3 local)
    {
        var aspect = Aspect;
        if (Orthographic)
        {
            return new Vector2(local.X / (OrthographicSize * aspect), local.Y / OrthographicSize);
        }

        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var z = MathF.Abs(local.Z) < 1e-12f ? 1e-12f : local.Z;
        return new Vector2(local.X / (z * tanHalf * aspect), local.Y / (z * tanHalf));
    }

    private Vector3 NdcToCamera(Vector2 ndc, float z)
    {
        var aspect = Aspect;
        if (Orthographic)
        {
            return new Vector3(ndc.X * OrthographicSize * aspect, ndc.Y * OrthographicSize, z);
        }

        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(ndc.X * z * tanHalf * aspect, ndc.Y * z * tanHalf, z);
    }
}

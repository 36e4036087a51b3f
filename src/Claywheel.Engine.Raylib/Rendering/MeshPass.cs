using System.Numerics;
using Raylib_cs;
using EngineMaterial = Claywheel.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// Draws meshes with the engine's matrices. The engine multiplies row vectors (v * M) in a left-handed world;
/// raylib and GLSL multiply column vectors, so every matrix goes over transposed. The engine's projection already
/// maps its forward axis (+z) into OpenGL's depth range, which keeps the engine's near side (negative z) in front;
/// front faces, clockwise in the engine, land clockwise on screen, which OpenGL calls back faces, so the pass culls
/// OpenGL's front faces instead. Main thread only.
/// </summary>
public sealed class MeshPass : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private Material _material;
    private Matrix4x4 _savedProjection;
    private Matrix4x4 _savedModelView;
    private bool _open;

    public MeshPass(Texture2D white)
    {
        White = white;
        _material = Rl.LoadMaterialDefault();
    }

    /// <summary>The 1 x 1 white texture drawn where a material has no texture.</summary>
    public Texture2D White { get; }

    /// <summary>Camera forward in world space (the direction the camera looks), for rims and view-dependent terms.</summary>
    public Vector3 ViewDirection { get; private set; } = Vector3.UnitZ;

    /// <summary>Light from the upper left, a little behind the viewer, when the scene has none.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.6f, 0.75f));

    public static readonly Vector3 DefaultLightColor = new(0.75f, 0.75f, 0.72f);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 LightDirection { get; set; } = DefaultLightDirection;

    public Vector3 LightColor { get; set; } = DefaultLightColor;

    public Vector3 Ambient { get; set; } = new(0.42f, 0.42f, 0.46f);

    /// <summary>Starts drawing with <paramref name="worldToCamera"/> and <paramref name="projection"/> (engine matrices).</summary>
    public void Begin(Matrix4x4 worldToCamera, Matrix4x4 projection, Vector3 viewDirection)
    {
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(worldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        ViewDirection = Vector3.Normalize(viewDirection);
        _open = true;
    }

    /// <summary>
    /// Opaque surfaces write depth; transparent ones test against it without writing. Only a surface that can
    /// show what is behind it (transparent, or tinted below full alpha) blends: blending an opaque one would
    /// read every pixel back for nothing, which a software renderer pays for in full.
    /// </summary>
    public static void SetTransparent(bool transparent, bool blend)
    {
        if (transparent)
        {
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.EnableDepthMask();
        }

        if (blend)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    /// <summary>Sets the per-pass uniforms (light, view) on <paramref name="program"/> and resets its material uniforms.</summary>
    public void Prepare(ShaderProgram program, Vector2 heightRange)
    {
        program.ResetToDefaults();
        program.SetVector3(program.LightDirLocation, Vector3.Normalize(LightDirection));
        program.SetVector3(program.LightColorLocation, LightColor);
        program.SetVector3(program.AmbientLocation, Ambient);
        program.SetVector3(program.ViewDirLocation, ViewDirection);
        program.SetVector2(program.HeightRangeLocation, heightRange);
        for (var slot = 0; slot < ShaderProgram.MaxTextureSlots; slot++)
        {
            SetTexture(slot, White);
        }
    }

    /// <summary>
    /// Sets every property of <paramref name="material"/> that <paramref name="program"/> declares: colours, floats,
    /// vectors, and textures with their tiling and offset ("_ST"). A pattern counts only with a texture in it.
    /// </summary>
    public void Bind(EngineMaterial material, ShaderProgram program, GpuResources gpu)
    {
        for (var i = 0; i < material.ColorCount; i++)
        {
            program.SetMaterialColor(material.GetColorName(i), material.GetColorAt(i));
        }

        for (var i = 0; i < material.FloatCount; i++)
        {
            program.SetMaterialFloat(material.GetFloatName(i), material.GetFloatAt(i));
        }

        for (var i = 0; i < material.VectorCount; i++)
        {
            program.SetMaterialVector(material.GetVectorName(i), material.GetVectorAt(i));
        }

        for (var i = 0; i < material.TextureCount; i++)
        {
            var index = ShaderProgram.TextureIndex(material.GetTextureName(i));
            var slot = index < 0 ? -1 : program.TextureSlot(index);
            if (slot < 0)
            {
                continue;
            }

            var value = material.GetTextureAt(i);
            program.SetVector4(program.TilingLocation(index), new Vector4(value.Scale, value.Offset.X, value.Offset.Y));
            if (value.Texture is { IsDestroyed: false } texture)
            {
                SetTexture(slot, gpu.Texture(texture).Texture);
                if (index == ShaderProgram.PatternTextureIndex)
                {
                    program.SetFloat(program.HasPatternLocation, 1);
                }
            }
        }
    }

    /// <summary>Puts <paramref name="texture"/> in texture unit <paramref name="slot"/> for the next draw.</summary>
    public unsafe void SetTexture(int slot, Texture2D texture)
    {
        if ((uint)slot < ShaderProgram.MaxTextureSlots)
        {
            _material.Maps[slot].Texture = texture.Id == 0 ? White : texture;
        }
    }

    /// <summary>Draws one sub-mesh part with <paramref name="program"/> at <paramref name="localToWorld"/> (engine matrix).</summary>
    public void Draw(Mesh part, ShaderProgram program, Matrix4x4 localToWorld)
    {
        _material.Shader = program.Shader;
        Rl.DrawMesh(part, _material, Matrix4x4.Transpose(localToWorld));
    }

    /// <summary>Flushes what the batch holds and gives raylib back its own matrices and culling.</summary>
    public void End()
    {
        if (!_open)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        _open = false;
    }

    public unsafe void Dispose()
    {
        if (_material.Maps != null)
        {
            // The textures belong to their owners; only the map array is the material's.
            Rl.MemFree(_material.Maps);
            _material.Maps = null;
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Claywheel.Engine.Maths.Color;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// One compiled GLSL program with its uniform locations looked up once. Uniforms keep their value between draws,
/// so every property a draw may set is first put back to its default (<see cref="ResetToDefaults"/>): a material
/// never inherits what the one before it left behind. Main thread only.
/// </summary>
public sealed class ShaderProgram
{
    /// <summary>Texture properties a program may sample, each bound to its own texture unit when declared.</summary>
    public static readonly string[] TextureNames = ["_MainTex", "_ColorMultiplyTexture", "_PatternTex", "_Brush", "_PaintTex", "_RingsLeftTex"];

    /// <summary>The index of "_PatternTex" in <see cref="TextureNames"/>.</summary>
    public const int PatternTextureIndex = 2;

    /// <summary>Most texture units a program binds (raylib's material map count).</summary>
    public const int MaxTextureSlots = 12;

    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly List<(int Location, ShaderUniformDataType Kind, Vector4 Value)> _defaults = [];
    private readonly int[] _textureLocations = new int[TextureNames.Length];
    private readonly int[] _textureSlots = new int[TextureNames.Length];
    private readonly int[] _tilingLocations = new int[TextureNames.Length];

    internal unsafe ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        var slot = 0;
        for (var i = 0; i < TextureNames.Length; i++)
        {
            _textureLocations[i] = Rl.GetShaderLocation(shader, TextureNames[i]);
            _tilingLocations[i] = Rl.GetShaderLocation(shader, TextureNames[i] + "_ST");
            _textureSlots[i] = -1;
            if (_textureLocations[i] >= 0 && slot < MaxTextureSlots)
            {
                // raylib binds material map k to texture unit k and points the sampler at locs[MapAlbedo + k].
                _textureSlots[i] = slot;
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = _textureLocations[i];
                slot++;
                AddDefault(_tilingLocations[i], ShaderUniformDataType.Vec4, new Vector4(1, 1, 0, 0));
            }
        }

        TextureSlotCount = slot;
        ColorLocation = Find("_Color");
        HasPatternLocation = Find("_HasPattern");
        HeightRangeLocation = Find("_HeightRange");
        LightDirLocation = Find("_LightDir");
        LightColorLocation = Find("_LightColor");
        AmbientLocation = Find("_Ambient");
        ViewDirLocation = Find("_ViewDir");
        AddDefault(ColorLocation, ShaderUniformDataType.Vec4, Vector4.One);
        AddDefault(Find("_PatternColor"), ShaderUniformDataType.Vec4, Vector4.One);
        AddDefault(HasPatternLocation, ShaderUniformDataType.Float, Vector4.Zero);
        AddDefault(Find("_RimPower"), ShaderUniformDataType.Float, Vector4.Zero);
        AddDefault(Find("_ColorScale"), ShaderUniformDataType.Float, Vector4.One);
    }

    public string Name { get; }

    public Shader Shader { get; }

    /// <summary>Texture units in use, 0 .. <see cref="MaxTextureSlots"/>.</summary>
    public int TextureSlotCount { get; }

    public int ColorLocation { get; }

    public int HasPatternLocation { get; }

    public int HeightRangeLocation { get; }

    public int LightDirLocation { get; }

    public int LightColorLocation { get; }

    public int AmbientLocation { get; }

    public int ViewDirLocation { get; }

    /// <summary>The texture unit of texture property <paramref name="textureIndex"/> (into <see cref="TextureNames"/>), -1 when unused.</summary>
    public int TextureSlot(int textureIndex) => _textureSlots[textureIndex];

    /// <summary>The location of the "_ST" (tiling xy, offset zw) uniform of a texture property, -1 when absent.</summary>
    public int TilingLocation(int textureIndex) => _tilingLocations[textureIndex];

    /// <summary>The index of <paramref name="name"/> in <see cref="TextureNames"/>, -1 for an unknown texture property.</summary>
    public static int TextureIndex(string name)
    {
        for (var i = 0; i < TextureNames.Length; i++)
        {
            if (string.Equals(TextureNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The uniform's location, -1 when the program has none of that name; looked up once per name.</summary>
    public int Find(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var location))
        {
            return location;
        }

        location = Rl.GetShaderLocation(Shader, uniform);
        _locations[uniform] = location;
        return location;
    }

    /// <summary>Puts every uniform a material can set back to its default value.</summary>
    public void ResetToDefaults()
    {
        foreach (var (location, kind, value) in _defaults)
        {
            Set(location, kind, value);
        }
    }

    public void SetFloat(int location, float value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }
    }

    public void SetVector2(int location, Vector2 value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
        }
    }

    public void SetVector3(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    public void SetVector4(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    public void SetColor(int location, Color value) => SetVector4(location, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>
    /// Sets a float uniform that a material named; the first time a name is seen its default (0) joins the
    /// reset list so that later materials without it start clean.
    /// </summary>
    public void SetMaterialFloat(string name, float value)
    {
        var location = FindForMaterial(name, ShaderUniformDataType.Float, Vector4.Zero);
        SetFloat(location, value);
    }

    public void SetMaterialVector(string name, Vector4 value)
    {
        var location = FindForMaterial(name, ShaderUniformDataType.Vec4, Vector4.Zero);
        SetVector4(location, value);
    }

    public void SetMaterialColor(string name, Color value)
    {
        var location = FindForMaterial(name, ShaderUniformDataType.Vec4, Vector4.One);
        SetColor(location, value);
    }

    private int FindForMaterial(string name, ShaderUniformDataType kind, Vector4 fallback)
    {
        if (_locations.TryGetValue(name, out var location))
        {
            return location;
        }

        location = Find(name);
        AddDefault(location, kind, fallback);
        return location;
    }

    private void AddDefault(int location, ShaderUniformDataType kind, Vector4 value)
    {
        if (location < 0)
        {
            return;
        }

        for (var i = 0; i < _defaults.Count; i++)
        {
            if (_defaults[i].Location == location)
            {
                return;
            }
        }

        _defaults.Add((location, kind, value));
    }

    private void Set(int location, ShaderUniformDataType kind, Vector4 value)
    {
        switch (kind)
        {
            case ShaderUniformDataType.Float:
                SetFloat(location, value.X);
                break;
            case ShaderUniformDataType.Vec4:
                SetVector4(location, value);
                break;
            default:
                Debug.Fail($"No default setter for {kind}.");
                break;
        }
    }
}

using System.Numerics;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>A texture slot of a material: the texture (or none) with its tiling (scale) and offset in UV units.</summary>
public struct MaterialTexture
{
    public Texture? Texture;
    public Vector2 Scale;
    public Vector2 Offset;

    public MaterialTexture(Texture? texture)
    {
        Texture = texture;
        Scale = Vector2.One;
        Offset = Vector2.Zero;
    }
}

/// <summary>
/// A shader name and named properties (colours, floats, vectors, textures with tiling and offset). The backend
/// maps the shader name onto its program and sets every property by name. Getting an absent property returns the
/// kind's default (white, 0, zero, no texture). Every change bumps <see cref="Version"/>. Main thread only.
/// </summary>
public sealed class Material
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Draw order bucket: opaque materials below 2500 draw before transparent ones.</summary>
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly PropertyTable<Color> _colors = new();
    private readonly PropertyTable<float> _floats = new();
    private readonly PropertyTable<Vector4> _vectors = new();
    private readonly PropertyTable<MaterialTexture> _textures = new();

    public Material(string shaderName, string? name = null)
    {
        ShaderName = shaderName;
        Name = name ?? shaderName;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, queue and every property (textures shared).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }

    public string ShaderName { get; set; }

    public int RenderQueue { get; set; } = OpaqueQueue;

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>Bumped on every property change.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's own data; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>"_Color"; white when unset.</summary>
    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Material Clone() => new(this);

    public void CopyPropertiesFrom(Material source)
    {
        _colors.CopyFrom(source._colors);
        _floats.CopyFrom(source._floats);
        _vectors.CopyFrom(source._vectors);
        _textures.CopyFrom(source._textures);
        Version++;
    }

    /// <summary>True when any kind of property of that name has been set.</summary>
    public bool HasProperty(string name) => HasColor(name) || HasFloat(name) || HasVector(name) || HasTexture(name);

    public bool HasColor(string name) => _colors.IndexOf(name) >= 0;

    public bool HasFloat(string name) => _floats.IndexOf(name) >= 0;

    public bool HasVector(string name) => _vectors.IndexOf(name) >= 0;

    /// <summary>True when the texture slot exists, even when it holds no texture.</summary>
    public bool HasTexture(string name) => _textures.IndexOf(name) >= 0;

    public Color GetColor(string name) => _colors.TryGet(name, out var v) ? v : Color.White;

    public void SetColor(string name, Color value)
    {
        _colors.Set(name, value);
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGet(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        _floats.Set(name, value);
        Version++;
    }

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.TryGet(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        _vectors.Set(name, value);
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGet(name, out var v) ? v.Texture : null;

    /// <summary>Sets the texture of a slot (null clears it), keeping the slot's tiling and offset.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        var slot = _textures.TryGet(name, out var v) ? v : new MaterialTexture(null);
        slot.Texture = texture;
        _textures.Set(name, slot);
        Version++;
    }

    /// <summary>Tiling of a texture slot; (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name) => _textures.TryGet(name, out var v) ? v.Scale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = _textures.TryGet(name, out var v) ? v : new MaterialTexture(null);
        slot.Scale = scale;
        _textures.Set(name, slot);
        Version++;
    }

    /// <summary>Offset of a texture slot in UV units; zero when unset.</summary>
    public Vector2 GetTextureOffset(string name) => _textures.TryGet(name, out var v) ? v.Offset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = _textures.TryGet(name, out var v) ? v : new MaterialTexture(null);
        slot.Offset = offset;
        _textures.Set(name, slot);
        Version++;
    }

    /// <summary>The whole texture slot (texture, tiling, offset); <see cref="MaterialTexture"/> defaults when unset.</summary>
    public MaterialTexture GetTextureSlot(string name) => _textures.TryGet(name, out var v) ? v : new MaterialTexture(null);

    // Indexed access for the backend, which walks every property each frame without allocating.
    public int ColorCount => _colors.Count;

    public string GetColorName(int index) => _colors.NameAt(index);

    public Color GetColorAt(int index) => _colors.ValueAt(index);

    public int FloatCount => _floats.Count;

    public string GetFloatName(int index) => _floats.NameAt(index);

    public float GetFloatAt(int index) => _floats.ValueAt(index);

    public int VectorCount => _vectors.Count;

    public string GetVectorName(int index) => _vectors.NameAt(index);

    public Vector4 GetVectorAt(int index) => _vectors.ValueAt(index);

    public int TextureCount => _textures.Count;

    public string GetTextureName(int index) => _textures.NameAt(index);

    public MaterialTexture GetTextureAt(int index) => _textures.ValueAt(index);

    public override string ToString() => $"{Name} ({ShaderName})";

    /// <summary>Names in first-set order with an index for lookups; no allocation once a name exists.</summary>
    private sealed class PropertyTable<T>
    {
        private readonly List<string> _names = [];
        private readonly List<T> _values = [];
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

        public int Count => _names.Count;

        public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;

        public bool TryGet(string name, out T value)
        {
            if (_index.TryGetValue(name, out var i))
            {
                value = _values[i];
                return true;
            }

            value = default!;
            return false;
        }

        public void Set(string name, T value)
        {
            if (_index.TryGetValue(name, out var i))
            {
                _values[i] = value;
                return;
            }

            _index[name] = _names.Count;
            _names.Add(name);
            _values.Add(value);
        }

        public string NameAt(int i) => _names[i];

        public T ValueAt(int i) => _values[i];

        public void CopyFrom(PropertyTable<T> other)
        {
            for (var i = 0; i < other._names.Count; i++)
            {
                Set(other._names[i], other._values[i]);
            }
        }
    }
}

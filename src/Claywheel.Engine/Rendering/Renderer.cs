using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// Something the backend draws in the 3D pass: a mesh, a line or particles. It is listed in the scene's
/// <see cref="RenderWorld"/> while active and enabled, and drawn by cameras whose culling mask holds its layer.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = new Material?[1];
    internal int _registrationSequence;
    internal float _sortDepth;

    /// <summary>The first material (the one most renderers have); setting it replaces slot 0.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
            }

            _materials[0] = value;
        }
    }

    /// <summary>One material per sub-mesh (a null slot is not drawn). The array is the renderer's own: the setter copies.</summary>
    public Material?[] Materials
    {
        get => _materials;
        set => _materials = value is null ? [] : (Material?[])value.Clone();
    }

    public int MaterialCount => _materials.Length;

    public Material? GetMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>
    /// A background behind everything its camera draws: it draws before every other renderer and writes no
    /// depth, so drawing it first gives the same picture as drawing it in its queue. While nothing about the
    /// backdrops or the camera changes, a backend may show their last picture instead of drawing them again.
    /// </summary>
    public bool IsBackdrop { get; set; }

    /// <summary>When set, a drawing backend leaves this renderer out of any frame in which the occluder hides it.</summary>
    public IRendererOccluder? Occluder { get; set; }

    /// <summary>Within a render queue, lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The render queue of the first material, or the opaque queue without one.</summary>
    public int RenderQueue => Material?.RenderQueue ?? Rendering.Material.OpaqueQueue;

    /// <summary>True when <paramref name="camera"/>'s culling mask holds this object's layer.</summary>
    public bool IsVisibleTo(Camera camera) => (camera.CullingMask & (1 << GameObject.Layer)) != 0;

    protected internal override void OnEnable() => RenderWorld.For(Scene).Register(this);

    protected internal override void OnDisable() => RenderWorld.For(Scene).Unregister(this);
}

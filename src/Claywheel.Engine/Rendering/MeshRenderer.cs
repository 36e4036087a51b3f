namespace Claywheel.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The object's mesh filter, looked up once.</summary>
    public MeshFilter? Filter => Exists(_filter) ? _filter : _filter = GetComponent<MeshFilter>();

    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>The mesh's bounds in world space (zero size at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

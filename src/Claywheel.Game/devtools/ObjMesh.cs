using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.devtools;

/// <summary>
/// A mesh as the exporter sees it: the mesh, the placement that brings it into world space, the object's name
/// and one material name per sub-mesh.
/// </summary>
public sealed class ObjMesh(Mesh mesh, Matrix4x4 localToWorld, Quaternion rotation, string name, IReadOnlyList<string> materialNames)
{
    /// <summary>Material name of a sub-mesh that has none of its own and no earlier one to share.</summary>
    public const string DefaultMaterialName = "Default";

    public Mesh Mesh { get; } = mesh;

    public Matrix4x4 LocalToWorld { get; } = localToWorld;

    /// <summary>The placement's turn, for directions (normals).</summary>
    public Quaternion Rotation { get; } = rotation;

    public string Name { get; } = name;

    public IReadOnlyList<string> MaterialNames { get; } = materialNames;

    /// <summary>The mesh of <paramref name="filter"/> as placed in the scene, with its renderer's material names; null without a mesh.</summary>
    public static ObjMesh? From(MeshFilter? filter)
    {
        if (filter?.Mesh is not { } mesh)
        {
            return null;
        }

        var names = new List<string>();
        if (filter.GetComponent<MeshRenderer>() is { } renderer)
        {
            foreach (var material in renderer.Materials)
            {
                names.Add(material?.Name ?? DefaultMaterialName);
            }
        }

        var t = filter.Transform;
        return new ObjMesh(mesh, t.LocalToWorldMatrix, t.Rotation, filter.GameObject.Name, names);
    }

    /// <summary>
    /// The material name of sub-mesh <paramref name="index"/>: its own, else the last one given (a renderer with
    /// fewer materials than sub-meshes draws the rest with its last), else <see cref="DefaultMaterialName"/>.
    /// </summary>
    public string MaterialName(int index)
    {
        if (MaterialNames.Count == 0)
        {
            return DefaultMaterialName;
        }

        var name = MaterialNames[Math.Min(index, MaterialNames.Count - 1)];
        return string.IsNullOrWhiteSpace(name) ? DefaultMaterialName : name;
    }
}

using System.Numerics;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Physics;

/// <summary>
/// One query hit, written into caller-owned storage. Distances are world units along the query's unit
/// direction; for a sphere cast it is how far the sphere's centre travelled to first contact.
/// </summary>
public struct RaycastHit
{
    /// <summary>World-space contact point on the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the query (for mesh hits from either side).</summary>
    public Vector3 Normal;

    /// <summary>World units from the query origin along its direction; 0 for a query that starts touching.</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>Index of the triangle hit (position in the mesh's concatenated sub-mesh lists ÷ 3); -1 for primitives.</summary>
    public int TriangleIndex;

    /// <summary>Weights of the hit triangle's three corners at <see cref="Point"/>; zero for primitives.</summary>
    public Vector3 BarycentricCoordinate;

    /// <summary>The mesh's first UV set interpolated at <see cref="Point"/>; zero for primitives or a mesh without UVs.</summary>
    public Vector2 TextureCoord;

    public readonly GameObject? GameObject => Collider?.GameObject;

    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>Layer of the hit collider's object; -1 when nothing was hit.</summary>
    public readonly int Layer => Collider is null ? -1 : Collider.GameObject.Layer;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/*
 * Gives the physics tests short ways to put colliders into the test scene, build small meshes,
 * cast rays and spheres, and compare results within a tolerance. A test typically adds colliders,
 * casts through the static physics calls, and checks the hit with AssertClose. The casts take no
 * scene or collider, so what they can hit depends on what the test has added and on the layer
 * mask.
 */
using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Physics;

/// <summary>Builders and tolerant comparisons shared by the physics tests.</summary>
public abstract class PhysicsTestBase : SceneTest
{
    /// <summary>
    /// An absolute bound, not scaled to the values, so it is meant for coordinates of the small
    /// size these tests use.
    /// </summary>
    protected const float Tolerance = 1e-5f;

    protected SphereCollider AddSphere(Vector3 position, float radius, int layer = 0, string name = "Sphere")
    {
        var go = NewObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        // Set after the component is added, so the collider has to take up later changes to its
        // shape; the same goes for boxes and meshes.
        sphere.Radius = radius;
        return sphere;
    }

    protected BoxCollider AddBox(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, string name = "Box")
    {
        var go = NewObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        // The parameter is nullable because Identity is no compile-time constant, and a default
        // Quaternion is all zeros, which is not a rotation.
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    protected MeshCollider AddMesh(Mesh mesh, Vector3 position = default, int layer = 0, string name = "Mesh")
    {
        var go = NewObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    /// <summary>
    /// Triangles are index triples into vertices, and uv, when given, has one entry per vertex.
    /// Without uv the mesh's texture coordinates are never set.
    /// </summary>
    protected static Mesh MakeMesh(Vector3[] vertices, int[] triangles, Vector2[]? uv = null)
    {
        var mesh = new Mesh("Test mesh");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        if (uv is not null)
        {
            mesh.SetUV(uv);
        }

        return mesh;
    }

    /// <summary>The square from (-1, -1) to (1, 1) in the plane z = 0, with UV = (xy + 1) / 2.</summary>
    protected static Mesh MakeQuad() => MakeMesh(
        [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
        [0, 2, 1, 0, 3, 2],
        [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // Measures the length of the difference, not each axis alone: being off by 0.00001 in both
        // x and y gives about 0.000014 and fails.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void AssertClose(float expected, float actual, float tolerance = Tolerance)
    {
        // NaN on either side fails, as comparisons with NaN are false. Two equal infinities fail
        // too, since their difference is NaN.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Written with the full name because plain Physics would mean this namespace. By default the
    /// distance is unlimited and the mask is the engine's own.
    /// </summary>
    protected static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Claywheel.Engine.Physics.Physics.DefaultRaycastLayers) =>
        Claywheel.Engine.Physics.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// The reported distance is how far the sphere's centre travels, so it stops short of the
    /// surface by the radius in a head-on hit.
    /// </summary>
    protected static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Claywheel.Engine.Physics.Physics.DefaultRaycastLayers) =>
        Claywheel.Engine.Physics.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
}

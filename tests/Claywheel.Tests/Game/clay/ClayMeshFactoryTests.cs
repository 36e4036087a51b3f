/*
 * Checks that the meshes from ClayMeshFactory have the ring layout, winding, normals and texture
 * coordinates that MeshDeform and the clay's drawing rely on. RingModelOf runs a mesh through a
 * real MeshDeform, and the tests compare the rings it finds with the factory's own heights. The
 * other tests read the vertex arrays directly, using small ring and segment counts where these are
 * enough.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class ClayMeshFactoryTests : SceneTest
{
    /// <summary>
    /// The mesh must be assigned before the copy is made; the ring data is read only afterwards.
    /// The ring indices it yields are used on the mesh passed in, so the vertex numbering has to be
    /// the same in both.
    /// </summary>
    private MeshDeform RingModelOf(Mesh mesh)
    {
        var deform = NewObject("Clay").AddComponent<MeshDeform>();
        deform.InitialMesh = mesh;
        deform.CopyInitialMeshToMeshCopy();
        return deform;
    }

    [Fact]
    public void ShippedClayReadsAsTheRingModelExpects()
    {
        var mesh = ClayMeshFactory.Create();
        var deform = RingModelOf(mesh);

        Assert.Equal(ClayMeshFactory.DefaultRingCount, deform.RingCount);
        // Starting below any height lets ring 0, at y = 0, pass the strict comparison.
        var previous = float.MinValue;
        for (var k = 0; k < deform.RingCount; k++)
        {
            var first = mesh.Vertices[deform.RingIndices[k][0]];
            var y = ClayMeshFactory.RingHeight(k);
            Assert.True(y > previous, "rings run bottom up");
            previous = y;
            // Near side for every ring; ring 1 on the left, where its radius reads through x.
            Assert.Equal(k == 1 ? new Vector3(-1, y, 0) : new Vector3(0, y, -1), first);
            foreach (var w in deform.RingIndices[k])
            {
                Assert.Equal(y, mesh.Vertices[w].Y);
            }

            Assert.True(deform.RingIndices[k].Count >= 4);
        }

        Assert.Equal(0f, mesh.Vertices[deform.RingIndices[0][0]].Y);
        Assert.Equal(ClayMeshFactory.Height, mesh.Vertices[deform.RingIndices[^1][0]].Y);
        // Radius 1 and height 4 give a size of (2, 4, 2). The foot stands at y = 0, which puts the
        // centre at y = 2 and not at the origin.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, -1), new Vector3(1, 4, 1)).Size, mesh.Bounds.Size);
        Assert.Equal(new Vector3(0, 2, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void ToolAtTheNearSideMeetsTheNearVertexFirstOnEveryRing()
    {
        // A carve step takes a ring's strength from the first of its vertices inside the tool, so on every
        // ring (ring 1 included, whose first vertex is on the left) that must be the vertex nearest the tool.
        var mesh = ClayMeshFactory.Create();
        var deform = RingModelOf(mesh);
        for (var k = 0; k < deform.RingCount; k++)
        {
            var tool = new Vector3(0, ClayMeshFactory.RingHeight(k), -1);
            Vector3? firstInside = null;
            foreach (var index in deform.RingIndices[k])
            {
                // Squared distances are compared with the squared reach of 0.3. On ring 1 the
                // first vertex, (-1, y, 0), is about 1.41 away and is passed over.
                if (Vector3.DistanceSquared(mesh.Vertices[index], tool) <= 0.3f * 0.3f)
                {
                    firstInside = mesh.Vertices[index];
                    break;
                }
            }

            Assert.NotNull(firstInside);
            Assert.True(Vector3.Distance(firstInside!.Value, tool) < 1e-5f, $"ring {k} meets {firstInside} first");
        }
    }

    [Fact]
    public void PotSideFillsTheUpperHalfOfTheUvSquareAndCapsTheLower()
    {
        var mesh = ClayMeshFactory.Create();
        // The range starts inverted so that the first side vertex sets both ends. Ending at
        // exactly 0 and 1 shows that the texture goes once round the pot in full.
        float minU = 1, maxU = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Side normals are horizontal and cap normals vertical, which tells the two apart even
            // where they share a position on the rim.
            var side = MathF.Abs(mesh.Normals[i].Y) < 1e-6f;
            Assert.Equal(side, mesh.UV[i].Y >= 0.5f);
            Assert.InRange(mesh.UV[i].X, 0f, 1f);
            Assert.InRange(mesh.UV[i].Y, 0f, 1f);
            if (side)
            {
                minU = MathF.Min(minU, mesh.UV[i].X);
                maxU = MathF.Max(maxU, mesh.UV[i].X);
                // Height maps onto the upper half: y = 2 of 4 gives 0.5 + 0.25 = 0.75.
                Assert.Equal(0.5f + (0.5f * mesh.Vertices[i].Y / ClayMeshFactory.Height), mesh.UV[i].Y, 6);
            }
        }

        Assert.Equal((0f, 1f), (minU, maxU));
    }

    [Fact]
    public void FacesPointOutwardAndNormalsMatchThem()
    {
        var mesh = ClayMeshFactory.Create(6, 16, 1);
        var tris = mesh.Triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[tris[t]], b = mesh.Vertices[tris[t + 1]], c = mesh.Vertices[tris[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, and normalizing its zero cross product
            // below would give NaN.
            Assert.True(face.LengthSquared() > 0, "no degenerate face");
            var centre = (a + b + c) / 3;
            // A cap must face up or down depending on which side of mid-height, y = 2, it lies; a
            // side face must point away from the axis.
            var outward = MathF.Abs(face.Y) > 1e-6f
                ? new Vector3(0, centre.Y > 2 ? 1 : -1, 0)
                : new Vector3(centre.X, 0, centre.Z);
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {t / 3} faces inward");
            // The limit leaves room for smooth normals: with 16 segments, one lying along the
            // radius leans 11.25 degrees from its flat face, a cosine of about 0.98.
            Assert.True(Vector3.Dot(mesh.Normals[tris[t]], Vector3.Normalize(face)) > 0.9f);
        }
    }

    [Fact]
    public void SeamSitsAtTheBack()
    {
        var mesh = ClayMeshFactory.Create(3, 8, 1);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var side = MathF.Abs(mesh.Normals[i].Y) < 1e-6f;
            if (side && (mesh.UV[i].X == 0 || mesh.UV[i].X == 1))
            {
                // The near side is at z = -1, so z = 1 is directly opposite and the texture's join
                // stays out of the camera's view.
                Assert.Equal(1f, mesh.Vertices[i].Z);
            }
        }
    }

    [Fact]
    public void RingTemplateMatchesTheRings()
    {
        var template = ClayMeshFactory.CreateRingVertexTemplate(0.4f);
        var deform = RingModelOf(ClayMeshFactory.Create());

        Assert.Equal(deform.RingCount, template.Length);
        Assert.True(deform.ApplyDeformationFromRingVertices(template));
        for (var k = 0; k < template.Length; k++)
        {
            // The template holds one near-side point per ring; ring 0 gives (0, 0, -0.4).
            Assert.Equal(new Vector3(0, ClayMeshFactory.RingHeight(k), -0.4f), template[k]);
        }
    }

    /// <summary>
    /// Three rings with 8 segments are accepted elsewhere in these tests, so each row is refused
    /// for the one count that departs from that.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(3, 6)]
    [InlineData(3, 0)]
    [InlineData(500, 8)]
    public void RejectsLayoutsTheRingModelCannotRead(int rings, int segments) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ClayMeshFactory.Create(rings, segments, 1));
}

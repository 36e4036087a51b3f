/*
 * Checks the exporter that turns meshes into OBJ text with a matching MTL file, and the rules for
 * where those files may go. Some tests call PrepareFileWrite and then MeshToString to inspect the
 * text alone; others export to a temporary folder and read the files back. The exporter is static
 * and keeps its root folder, overwrite switch and running vertex offsets between calls, so the
 * constructor and Dispose reset what the tests change. Written points are mirrored in x, faces are
 * turned to match, and indices count from 1.
 */
using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.devtools;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.devtools;

public sealed class RuntimeObjExporterTests : SceneTest
{
    /// <summary>
    /// Not created here: the exporter makes it when needed, and tests that write into it directly
    /// create it first.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "claywheel-obj-" + Guid.NewGuid().ToString("N"));

    public RuntimeObjExporterTests()
    {
        RuntimeObjExporter.ExportRoot = _root;
        RuntimeObjExporter.IsOverwritingExistingFiles = false;
    }

    public override void Dispose()
    {
        RuntimeObjExporter.ExportRoot = null;
        RuntimeObjExporter.IsOverwritingExistingFiles = false;
        // Drops the offsets and other state left by the last export, which would otherwise shift
        // the face numbers of the next one.
        RuntimeObjExporter.Clear();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose();
    }

    /// <summary>
    /// The first point lies off the axis plane at x = 1.5, so mirroring shows in the output. With
    /// no material given, Clay is used.
    /// </summary>
    private static ObjMesh Triangle(string name = "Tri", params string[] materials)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([new(1.5f, 0, 0), new(0, 1, 0), new(0, 0, 1)]);
        mesh.SetNormals([new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)]);
        mesh.SetUV([new(0, 0), new(1, 0), new(0, 1)]);
        mesh.SetTriangles([0, 1, 2], 0);
        return new ObjMesh(mesh, Matrix4x4.Identity, Quaternion.Identity, name, materials.Length == 0 ? ["Clay"] : materials);
    }

    [Fact]
    public void One_triangle_writes_mirrored_points_and_the_turned_face()
    {
        // Starts a new file and returns the material collection that MeshToString fills; the
        // offsets of 3 checked below count from this point.
        var materials = RuntimeObjExporter.PrepareFileWrite();
        var text = RuntimeObjExporter.MeshToString(Triangle(), materials);

        // Mirroring x reverses the winding, so the first two corners change places: 0, 1, 2
        // becomes 2, 1, 3 once counted from 1. A mirrored zero must read 0 and not -0.
        Assert.Equal(
            "g Tri\nv -1.5 0 0\nv 0 1 0\nv 0 0 1\n\nvn -1 0 0\nvn 0 1 0\nvn 0 0 1\n\nvt 0 0\nvt 1 0\nvt 0 1\n"
            + "\nusemtl Clay\nusemap Clay\nf 2/2/2 1/1/1 3/3/3\n",
            text);
        Assert.Equal([new ObjMaterial("Clay")], materials);
        Assert.Equal(3, RuntimeObjExporter.positionOffset);
        Assert.Equal(3, RuntimeObjExporter.uvOffset);
    }

    [Fact]
    public void Placement_carries_points_and_turns_normals()
    {
        var mesh = Triangle().Mesh;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // System.Numerics multiplies row vectors from the left, so the turn is applied first and
        // the lift second. The rotation is also passed alone, for the normals, which must not be
        // moved.
        var placed = new ObjMesh(mesh, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(0, 2, 0), turn, "Placed", ["Clay"]);
        var text = RuntimeObjExporter.MeshToString(placed, RuntimeObjExporter.PrepareFileWrite());

        // (1.5, 0, 0) turned a quarter about y is (0, 0, -1.5), then raised by 2; its normal turns alone.
        var lines = text.Split('\n');
        AssertNumbers([0, 2, -1.5f], lines[1], "v");
        AssertNumbers([0, 0, -1], lines[5], "vn");
    }

    private static void AssertNumbers(float[] expected, string line, string keyword)
    {
        var parts = line.Split(' ');
        Assert.Equal(keyword, parts[0]);
        for (var i = 0; i < expected.Length; i++)
        {
            // Five decimals, because a quarter turn in floats leaves tiny remainders where an
            // exact zero is expected.
            Assert.Equal(expected[i], float.Parse(parts[i + 1], CultureInfo.InvariantCulture), 5);
        }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_use_a_point_in_every_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            var text = RuntimeObjExporter.MeshToString(Triangle(), RuntimeObjExporter.PrepareFileWrite());
            Assert.Contains("v -1.5 0 0\n", text);
            // Numbers are rounded to seven significant digits, and large ones switch to an
            // exponent, still with a point.
            Assert.Equal("0.1234568", RuntimeObjExporter.Number(0.123456789f));
            Assert.Equal("1.5E+08", RuntimeObjExporter.Number(1.5e8f));
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void Two_sub_meshes_sharing_a_material_write_two_usemtl_lines_and_one_block()
    {
        var mesh = new Mesh("Two");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One]);
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles([0, 1, 2], 0);
        // Corners 1, 3, 2 count as 2, 4, 3 from 1, and swapping the first two gives the face 4, 2,
        // 3 expected below.
        mesh.SetTriangles([1, 3, 2], 1);
        var obj = new ObjMesh(mesh, Matrix4x4.Identity, Quaternion.Identity, "Two", ["Clay", "Clay"]);

        var path = RuntimeObjExporter.Export(obj, "pots", "two")!;
        var text = File.ReadAllText(path);
        var mtl = File.ReadAllText(Path.ChangeExtension(path, ".mtl"));

        // Splitting on a text gives one piece more than its occurrences, hence the subtraction.
        Assert.Equal(2, text.Split("usemtl Clay\n").Length - 1);
        Assert.Contains("f 4/4/4 2/2/2 3/3/3\n", text);
        // Materials are gathered by name for the whole file, so using Clay twice still defines it
        // once.
        Assert.Equal(1, mtl.Split("newmtl ").Length - 1);
        Assert.Equal(
            "\nnewmtl Clay\nKa  0.6 0.6 0.6\nKd  0.6 0.6 0.6\nKs  0.9 0.9 0.9\nd  1.0\nNs  0.0\nillum 2\n\n\n\n",
            mtl);
    }

    [Fact]
    public void Repeated_exports_are_numbered_unless_overwriting()
    {
        var first = RuntimeObjExporter.Export(Triangle(), "pots", "pot");
        var second = RuntimeObjExporter.Export(Triangle(), "pots", "pot");

        Assert.Equal(Path.Combine(_root, "pots", "pot0.obj"), first);
        Assert.Equal(Path.Combine(_root, "pots", "pot1.obj"), second);
        Assert.True(File.Exists(Path.Combine(_root, "pots", "pot0.mtl")));
        Assert.True(File.Exists(Path.Combine(_root, "pots", "pot1.mtl")));
        // The model refers to its material file by a relative name with the same number, so the
        // pair can be moved together.
        Assert.StartsWith("mtllib ./pot1.mtl\ng Tri\n", File.ReadAllText(second!));
        Assert.True(LogCapture.Contains(LogLevel.Info, "Object pot1 successfully exported."));

        RuntimeObjExporter.IsOverwritingExistingFiles = true;
        // Overwriting leaves the number out, so both calls write pot.obj. With pot0 and pot1 from
        // before, that makes three models.
        Assert.Equal(Path.Combine(_root, "pots", "pot.obj"), RuntimeObjExporter.Export(Triangle(), "pots", "pot"));
        Assert.Equal(Path.Combine(_root, "pots", "pot.obj"), RuntimeObjExporter.Export(Triangle(), "pots", "pot"));
        Assert.Equal(3, Directory.GetFiles(Path.Combine(_root, "pots"), "*.obj").Length);
    }

    [Fact]
    public void Several_meshes_in_one_file_number_their_faces_on_from_each_other()
    {
        // MeshesToFile is called directly here with a folder that must already exist.
        Directory.CreateDirectory(_root);
        RuntimeObjExporter.MeshesToFile([Triangle("A"), Triangle("B", "Glaze")], _root, "both");
        var text = File.ReadAllText(Path.Combine(_root, "both.obj"));
        var mtl = File.ReadAllText(Path.Combine(_root, "both.mtl"));

        Assert.Contains("f 2/2/2 1/1/1 3/3/3\n", text);
        // The first mesh used three points, so each index of the second is raised by three: 2, 1,
        // 3 becomes 5, 4, 6.
        Assert.Contains("f 5/5/5 4/4/4 6/6/6\n", text);
        Assert.Contains("newmtl Clay\n", mtl);
        Assert.Contains("newmtl Glaze\n", mtl);
    }

    [Fact]
    public void Several_meshes_export_as_numbered_parts()
    {
        var written = RuntimeObjExporter.Export([Triangle("A"), Triangle("B")], "parts", "pot");
        // Two numbers meet in each name: the part's index, then the file's own free number. So
        // part10 is part 1 with number 0, not part ten.
        Assert.Equal([Path.Combine(_root, "parts", "pot0_part00.obj"), Path.Combine(_root, "parts", "pot0_part10.obj")], written);
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle, an absolute folder, and file names that
    /// are empty, hold a separator or are themselves a parent step.
    /// </summary>
    [Theory]
    [InlineData("..", "pot")]
    [InlineData("../elsewhere", "pot")]
    [InlineData("pots/../../x", "pot")]
    [InlineData("/tmp", "pot")]
    [InlineData("pots", "../pot")]
    [InlineData("pots", "a/b")]
    [InlineData("pots", "..")]
    [InlineData("pots", "")]
    public void Names_that_lead_out_of_the_export_folder_write_nothing(string folder, string file)
    {
        Assert.Null(RuntimeObjExporter.Export(Triangle(), folder, file));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
        // Looks in the folder above the export root, where a name such as .. with pot would have
        // landed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_root)!, "pot*.obj"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_the_folder_error()
    {
        Directory.CreateDirectory(_root);
        // A plain file already has the folder's name, so creating the directory fails and the
        // export must return null with the folder message.
        File.WriteAllText(Path.Combine(_root, "blocked"), "a file where the folder would be");
        Assert.Null(RuntimeObjExporter.Export(Triangle(), "blocked", "pot"));
        Assert.True(LogCapture.Contains(LogLevel.Error, RuntimeObjExporter.FolderFailedMessage));
    }

    [Fact]
    public void The_clay_cylinder_reads_back_whole_as_a_reader_sees_it()
    {
        var clay = Claywheel.Game.clay.ClayMeshFactory.Create();
        var path = RuntimeObjExporter.Export(new ObjMesh(clay, Matrix4x4.Identity, Quaternion.Identity, "Clay", ["Clay"]), "pots", "clay")!;

        // The point counter doubles as the index into the clay's vertices, so the loop also checks
        // that the points are written in mesh order.
        int v = 0, vn = 0, vt = 0, faces = 0;
        var lines = File.ReadAllLines(path);
        Assert.Equal("mtllib ./clay0.mtl", lines[0]);
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "v":
                    Assert.Equal(-clay.Vertices[v].X, float.Parse(parts[1], CultureInfo.InvariantCulture), 5);
                    Assert.Equal(clay.Vertices[v].Y, float.Parse(parts[2], CultureInfo.InvariantCulture), 5);
                    v++;
                    break;
                case "vn":
                    vn++;
                    break;
                case "vt":
                    vt++;
                    break;
                case "f":
                    // The keyword and three corners: each face is a triangle.
                    Assert.Equal(4, parts.Length);
                    foreach (var corner in parts[1..])
                    {
                        var ids = Array.ConvertAll(corner.Split('/'), int.Parse);
                        // OBJ indices start at 1, so the highest allowed one equals the vertex
                        // count.
                        Assert.All(ids, id => Assert.InRange(id, 1, clay.VertexCount));
                        // Position, texture and normal share one index, because the mesh holds one
                        // of each per vertex.
                        Assert.True(ids[0] == ids[1] && ids[1] == ids[2]);
                    }

                    faces++;
                    break;
            }
        }

        Assert.Equal(clay.VertexCount, v);
        Assert.Equal(clay.Normals.Length, vn);
        Assert.Equal(clay.UV.Length, vt);
        Assert.Equal(clay.TriangleCount, faces);
    }

    [Fact]
    public void Sub_meshes_beyond_the_materials_take_the_last_one()
    {
        // Two names have 1 as their last index, so asking for sub-mesh 5 falls back to Glaze; an
        // empty list gives the default name instead of failing.
        var obj = new ObjMesh(new Mesh(), Matrix4x4.Identity, Quaternion.Identity, "M", ["Clay", "Glaze"]);
        Assert.Equal("Glaze", obj.MaterialName(5));
        Assert.Equal(ObjMesh.DefaultMaterialName, new ObjMesh(new Mesh(), Matrix4x4.Identity, Quaternion.Identity, "M", []).MaterialName(0));
    }
}

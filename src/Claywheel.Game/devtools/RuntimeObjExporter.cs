using System.Globalization;
using System.Text;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;

namespace Claywheel.Game.devtools;

/// <summary>
/// Writes meshes of the scene as Wavefront OBJ files with an MTL file of their materials, for a look in an
/// outside modelling tool. Points are mirrored in x (and faces turned to match), numbers are written with a
/// point whatever the machine's language. Every file lands inside <see cref="ExportRoot"/>: folder and file
/// names are checked so that none leads out of it. Main thread only.
/// </summary>
public static class RuntimeObjExporter
{
    public const string FolderFailedMessage = "Error! Failed to create target folder!";
    public const string ExportsFolderName = "exports";

    private static string? _exportRoot;

    /// <summary>Overwrite files of the same name instead of numbering new ones.</summary>
    public static bool IsOverwritingExistingFiles;

    /// <summary>Positions, normals and texture coordinates written to the current OBJ file so far.</summary>
    public static int positionOffset;
    public static int normalOffset;
    public static int uvOffset;

    /// <summary>
    /// The folder every export stays inside: set by the host, else the "exports" folder of the data folder
    /// the settings live in; null when there is no such folder (settings kept in memory).
    /// </summary>
    public static string? ExportRoot
    {
        get
        {
            if (_exportRoot is not null)
            {
                return _exportRoot;
            }

            var settings = SettingsStore.Current.FilePath;
            var dataFolder = settings is null ? null : Path.GetDirectoryName(settings);
            return dataFolder is null ? null : Path.Combine(dataFolder, ExportsFolderName);
        }

        set => _exportRoot = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Writes <paramref name="mesh"/> to <paramref name="folderName"/> (under <see cref="ExportRoot"/>) as
    /// <paramref name="fileName"/> followed by the first free number (unless overwriting), OBJ and MTL. Returns
    /// the OBJ file's full path, or null, with the reason logged, when nothing was written.
    /// </summary>
    public static string? Export(ObjMesh mesh, string folderName, string fileName)
    {
        var folder = ResolveFolder(folderName);
        if (folder is null || !CheckFileName(fileName))
        {
            return null;
        }

        if (!CreateTargetFolder(folder))
        {
            Log.Error(FolderFailedMessage);
            return null;
        }

        var name = fileName;
        if (!IsOverwritingExistingFiles)
        {
            var n = 0;
            while (Taken(Path.Combine(folder, fileName + n + ".obj")))
            {
                n++;
            }

            name = fileName + n;
        }

        if (!Write(() => MeshToFile(mesh, folder, name)))
        {
            return null;
        }

        Log.Info("Object " + name + " successfully exported.");
        return Path.Combine(folder, name + ".obj");
    }

    /// <summary>Each mesh to its own pair of files, named from one numbered base ("pot0_part" + the mesh's position); the OBJ paths written.</summary>
    public static List<string> Export(IReadOnlyList<ObjMesh> meshes, string folderName, string fileName)
    {
        var written = new List<string>();
        var folder = ResolveFolder(folderName);
        if (folder is null || !CheckFileName(fileName))
        {
            return written;
        }

        var baseName = fileName;
        if (!IsOverwritingExistingFiles)
        {
            var n = 0;
            while (Taken(Path.Combine(folder, fileName + n + "_part1.obj")))
            {
                n++;
            }

            baseName = fileName + n + "_part";
        }

        for (var i = 0; i < meshes.Count; i++)
        {
            if (Export(meshes[i], folderName, baseName + i) is { } path)
            {
                written.Add(path);
            }
        }

        return written;
    }

    /// <summary>One OBJ file holding <paramref name="mesh"/>, then its MTL file.</summary>
    public static void MeshToFile(ObjMesh mesh, string folder, string filename) => MeshesToFile([mesh], folder, filename);

    /// <summary>One OBJ file holding every mesh in order, numbered on from each other, then one MTL file of all their materials.</summary>
    public static void MeshesToFile(IReadOnlyList<ObjMesh> meshes, string folder, string filename)
    {
        var materials = PrepareFileWrite();
        using (var writer = new StreamWriter(NotALink(Path.Combine(folder, filename + ".obj")), false, new UTF8Encoding(false)))
        {
            writer.Write("mtllib ./" + filename + ".mtl\n");
            foreach (var mesh in meshes)
            {
                writer.Write(MeshToString(mesh, materials));
            }
        }

        MaterialsToFile(materials, folder, filename);
    }

    /// <summary>The OBJ text of one mesh, its indices counted on from the offsets; adds its materials to <paramref name="materialList"/>.</summary>
    public static string MeshToString(ObjMesh mesh, List<ObjMaterial> materialList)
    {
        var m = mesh.Mesh;
        var sb = new StringBuilder();
        sb.Append("g ").Append(mesh.Name).Append('\n');
        foreach (var v in m.Vertices)
        {
            var w = System.Numerics.Vector3.Transform(v, mesh.LocalToWorld);
            sb.Append("v ").Append(Number(-w.X)).Append(' ').Append(Number(w.Y)).Append(' ').Append(Number(w.Z)).Append('\n');
        }

        sb.Append('\n');
        foreach (var n in m.Normals)
        {
            var w = System.Numerics.Vector3.Transform(n, mesh.Rotation);
            sb.Append("vn ").Append(Number(-w.X)).Append(' ').Append(Number(w.Y)).Append(' ').Append(Number(w.Z)).Append('\n');
        }

        sb.Append('\n');
        foreach (var uv in m.UV)
        {
            sb.Append("vt ").Append(Number(uv.X)).Append(' ').Append(Number(uv.Y)).Append('\n');
        }

        for (var s = 0; s < m.SubMeshCount; s++)
        {
            var material = mesh.MaterialName(s);
            sb.Append('\n').Append("usemtl ").Append(material).Append('\n').Append("usemap ").Append(material).Append('\n');
            if (!materialList.Exists(x => x.name == material))
            {
                materialList.Add(new ObjMaterial(material));
            }

            var triangles = m.GetTriangles(s);
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                var a = triangles[i] + positionOffset + 1;
                var b = triangles[i + 1] + normalOffset + 1;
                var c = triangles[i + 2] + uvOffset + 1;
                sb.Append("f ").Append(b).Append('/').Append(b).Append('/').Append(b)
                    .Append(' ').Append(a).Append('/').Append(a).Append('/').Append(a)
                    .Append(' ').Append(c).Append('/').Append(c).Append('/').Append(c).Append('\n');
            }
        }

        positionOffset += m.Vertices.Length;
        normalOffset += m.Normals.Length;
        uvOffset += m.UV.Length;
        return sb.ToString();
    }

    /// <summary>The MTL file: one block per material, in the list's order.</summary>
    public static void MaterialsToFile(List<ObjMaterial> materialList, string folder, string filename)
    {
        using var writer = new StreamWriter(NotALink(Path.Combine(folder, filename + ".mtl")), false, new UTF8Encoding(false));
        foreach (var material in materialList)
        {
            writer.Write("\n");
            writer.Write("newmtl " + material.name + "\n");
            writer.Write("Ka  0.6 0.6 0.6\n");
            writer.Write("Kd  0.6 0.6 0.6\n");
            writer.Write("Ks  0.9 0.9 0.9\n");
            writer.Write("d  1.0\n");
            writer.Write("Ns  0.0\n");
            writer.Write("illum 2\n");
            writer.Write("\n\n\n");
        }
    }

    /// <summary>Resets the offsets and starts an empty material list.</summary>
    public static List<ObjMaterial> PrepareFileWrite()
    {
        Clear();
        return [];
    }

    public static void Clear()
    {
        positionOffset = 0;
        normalOffset = 0;
        uvOffset = 0;
    }

    /// <summary>Creates the folder with any missing parents; false when it cannot be made.</summary>
    public static bool CreateTargetFolder(string targetFolder)
    {
        try
        {
            Directory.CreateDirectory(targetFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Up to seven significant digits with a point, whatever the culture; minus zero is written as 0.</summary>
    public static string Number(float value) => (value == 0 ? 0f : value).ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="folderName"/> inside <see cref="ExportRoot"/> (an empty name is the root itself); null,
    /// with an error, when there is no export folder or the name leads out of it.
    /// </summary>
    public static string? ResolveFolder(string? folderName)
    {
        var root = ExportRoot;
        if (root is null)
        {
            Log.Error("RuntimeObjExporter - there is no export folder; nothing exported");
            return null;
        }

        root = Path.GetFullPath(root);
        var name = folderName ?? string.Empty;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("RuntimeObjExporter - the folder name \"" + name + "\" is not a folder name; nothing exported");
            return null;
        }

        if (Path.IsPathRooted(name) || !IsInside(root, full))
        {
            Log.Error("RuntimeObjExporter - the folder \"" + name + "\" is outside the export folder; nothing exported");
            return null;
        }

        // A link anywhere from the export folder down would lead the files out of the data folder.
        for (var folder = full; folder.Length >= root.Length; folder = Path.GetDirectoryName(folder) ?? string.Empty)
        {
            if (DataFolder.IsLink(folder))
            {
                Log.Error("RuntimeObjExporter - " + folder + " is a link, not a folder of the game's; nothing exported");
                return null;
            }
        }

        return full;
    }

    /// <summary><paramref name="path"/>, when no link stands there: a file is never written through one.</summary>
    public static string NotALink(string path) =>
        DataFolder.IsLink(path) ? throw new IOException(path + " is a link; nothing was written through it") : path;

    /// <summary>A name in use: a file, a folder or a link (even one to nothing).</summary>
    private static bool Taken(string path) => Path.Exists(path) || DataFolder.IsLink(path);

    /// <summary>A plain file name: no folder part, no "." or "..", no character a file name cannot hold.</summary>
    public static bool IsPlainFileName(string? fileName) =>
        !string.IsNullOrWhiteSpace(fileName)
        && fileName is not ("." or "..")
        && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && fileName.IndexOfAny(['/', '\\', ':']) < 0;

    private static bool CheckFileName(string fileName)
    {
        if (IsPlainFileName(fileName))
        {
            return true;
        }

        Log.Error("RuntimeObjExporter - the file name \"" + fileName + "\" is not a plain file name; nothing exported");
        return false;
    }

    private static bool IsInside(string root, string full)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var trimmedRoot = Path.TrimEndingDirectorySeparator(root);
        var trimmedFull = Path.TrimEndingDirectorySeparator(full);
        return trimmedFull.Equals(trimmedRoot, comparison)
            || trimmedFull.StartsWith(trimmedRoot + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>Runs one file write; a file-system failure is logged and ends the export instead of reaching the caller.</summary>
    private static bool Write(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("RuntimeObjExporter - " + e.Message);
            return false;
        }
    }
}

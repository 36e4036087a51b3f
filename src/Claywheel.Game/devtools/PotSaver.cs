using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.devtools;

/// <summary>Keeps a finished pot for the player: OBJ and MTL through the exporter, and a PNG picture beside them.</summary>
public static class PotSaver
{
    public const string FileName = "pot";
    public const int PictureSize = 512;

    /// <summary>
    /// Writes the pot of <paramref name="filter"/> into the export folder as "pot" + the first free number,
    /// with ".obj", ".mtl" and ".png"; returns the path without extension, or null (logged) when it could not.
    /// </summary>
    public static string? Save(MeshFilter? filter, Gradient? clay)
    {
        var mesh = ObjMesh.From(filter);
        if (mesh is null)
        {
            Log.Error("PotSaver - there is no pot to save");
            return null;
        }

        var obj = RuntimeObjExporter.Export(mesh, string.Empty, FileName);
        if (obj is null)
        {
            return null;
        }

        var basePath = Path.ChangeExtension(obj, null);
        try
        {
            PngCodec.Write(PotPicture.Render(mesh.Mesh, mesh.LocalToWorld, clay, PictureSize), RuntimeObjExporter.NotALink(basePath + ".png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("PotSaver - the picture could not be written: " + e.Message);
            return null;
        }

        Log.Info("PotSaver - pot saved to " + basePath);
        return basePath;
    }
}

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>Finds the packaged content folder: the one given, else "content" beside the program or above it.</summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The folder holding shaders/ and fonts/, or null when there is none.</summary>
    public static string? Resolve(string? given)
    {
        if (given is not null)
        {
            return IsContent(given) ? Path.GetFullPath(given) : null;
        }

        // Beside the program when installed or built; a few levels up when run from a development tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Name);
            if (IsContent(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool IsContent(string folder) =>
        Directory.Exists(Path.Combine(folder, "shaders")) && Directory.Exists(Path.Combine(folder, "fonts"));
}

namespace Claywheel.Engine.Settings;

/// <summary>Where the game keeps the player's files: <c>--data-dir</c>, else the user's data folder.</summary>
public static class DataFolder
{
    public const string GameFolderName = "Claywheel";

    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            // Taken without GameFolderName appended; a relative path resolves against the current
            // directory.
            return Path.GetFullPath(overrideDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value such as "data" is ignored and falls through.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, GameFolderName);
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath gives an empty string when the folder doesn't exist.
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(local, GameFolderName);
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link, whether or not what it names exists.</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves a link found where the game keeps a file of its own out of the way, so that nothing is read or
    /// written through it; gives the new name of the link, or null when <paramref name="path"/> is no link.
    /// The file it names is never touched.
    /// </summary>
    public static string? SetAsideLink(string path, out string target)
    {
        target = string.Empty;
        if (!IsLink(path))
        {
            return null;
        }

        target = new FileInfo(path).LinkTarget ?? string.Empty;
        var aside = $"{path}.link-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        for (var n = 1; Path.Exists(aside) && n < 100; n++)
        {
            aside = $"{path}.link-{DateTime.Now:yyyyMMdd-HHmmss-fff}-{n}";
        }

        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved: taken away, then; a link holds nothing of the player's.
            try
            {
                File.Delete(path);
                return "(removed)";
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                return $"(not moved: {e.Message})";
            }
        }
    }
}

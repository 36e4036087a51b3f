/*
 * Takes the first usable source in a fixed order and only builds the path; nothing here creates
 * the folder.
 */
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
}

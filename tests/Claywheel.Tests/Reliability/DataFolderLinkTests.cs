/*
 * Plants one symbolic link in a fresh data folder, under a name the game uses itself, and runs the
 * game on that folder in a process of its own. The link names a file outside the folder, whose
 * text serves as a marker: it must stay unchanged there and must not turn up in the folder's
 * regular files. The error output is then checked for the component that reports the link.
 */
using Claywheel.Engine.Settings;
using Claywheel.Game.platform;

namespace Claywheel.Tests.Reliability;

/// <summary>No file of the data folder is read or written through a symbolic link.</summary>
public sealed class DataFolderLinkTests : IDisposable
{
    private const string Outside = "root:x:0:0:root:/root:/bin/bash\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-links-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(SettingsStore.FileName, "SettingsStore - ")]
    [InlineData(SettingsStore.FileName + ".tmp", null)]
    [InlineData("claywheel.log", "RunSession - ")]
    [InlineData(LocalServiceStore.FileName, "LocalServiceStore - ")]
    public void A_link_in_the_data_folder_is_set_aside_and_what_it_names_is_left_alone(string entry, string? said)
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var outside = Path.Combine(_folder, "passwd");
        File.WriteAllText(outside, Outside);
        File.CreateSymbolicLink(Path.Combine(data, entry), outside);
        // Kept outside the data folder, so the scan below does not read it.
        var report = Path.Combine(_folder, "r.json");

        var (code, _, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--report", report);

        Assert.Equal(0, code);
        Assert.Equal(Outside, File.ReadAllText(outside));
        // The text is ASCII, one byte a character. The byte length also shows an added byte order
        // mark, which ReadAllText would drop.
        Assert.Equal(Outside.Length, new FileInfo(outside).Length);
        // Links are left out because reading one would follow it to the marker text and fail the
        // check.
        foreach (var file in Directory.GetFiles(data).Where(f => !DataFolder.IsLink(f)))
        {
            Assert.DoesNotContain("root:x", File.ReadAllText(file), StringComparison.Ordinal);
        }

        var lines = error.Split('\n').Where(l => l.Contains("is a link", StringComparison.Ordinal) || l.Contains("was a link", StringComparison.Ordinal)).ToList();
        if (said is null)
        {
            // The temporary file is the store's own to replace: nothing to tell.
            Assert.Empty(lines);
        }
        else
        {
            Assert.StartsWith("[error] " + said, Assert.Single(lines), StringComparison.Ordinal);
        }

        // File.Exists follows links, so it alone would accept a link to the outside file.
        Assert.True(File.Exists(Path.Combine(data, SettingsStore.FileName)) && !DataFolder.IsLink(Path.Combine(data, SettingsStore.FileName)), "the progress is in a file of its own");
    }
}

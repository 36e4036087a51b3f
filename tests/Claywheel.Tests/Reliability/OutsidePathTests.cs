/*
 * Feeds path-like texts to the game through its settings file and its cohort option, then compares
 * the disk before and after a run. HostilePairs supplies the texts, StoreOf writes them into a
 * settings file, and Snapshot turns a folder tree into one comparable string. The snapshot of the
 * test's root leaves out the data folder, whose contents are checked against a list of expected
 * names instead.
 */
using System.Text;
using Claywheel.Engine.Content;
using Claywheel.Engine.Settings;

namespace Claywheel.Tests.Reliability;

/// <summary>
/// Texts from outside that the game turns into names (stored values, the cohort of the command line) never
/// become paths: a run fed hostile ones writes nothing outside its data folder and reads its content only
/// through names that stay inside the content folder.
/// </summary>
public sealed class OutsidePathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("claywheel-paths-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static readonly string[] Hostile =
    [
        "../../outside", "..", "/tmp/claywheel-escape", "..\\..\\outside", "content/../../outside", "C:\\outside",
        "~/outside", "%2e%2e/outside", "a/../../../outside", "\u0000", new string('.', 300),
    ];

    public static TheoryData<string, string> HostilePairs()
    {
        var pairs = new TheoryData<string, string>();
        for (var i = 0; i < Hostile.Length; i++)
        {
            // Pairs each text with the one five places on, wrapping at the end. With 11 texts,
            // index 8 meets (8 + 5) % 11 = 2. Each text is thus used once in either role and never
            // beside itself.
            pairs.Add(Hostile[i], Hostile[(i + 5) % Hostile.Length]);
        }

        return pairs;
    }

    [Theory]
    [MemberData(nameof(HostilePairs))]
    public void Hostile_stored_values_and_names_write_nothing_outside_the_data_folder(string name, string other)
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), StoreOf(name, other), Encoding.UTF8);
        // Taken after the settings file is written and before the run, so any difference later is
        // the run's doing.
        var outside = Snapshot(_root, except: data);
        var contentBefore = Snapshot(ContentLibrary.Current.Root, except: null);

        var output = new StringWriter();
        var error = new StringWriter();
        // Runs inside the test process, which lets the null character be passed as a cohort; an
        // operating system argument cannot carry one.
        var code = Cli.Run(["--headless", "--autoplay", "--levels", "2", "--frames", "20000", "--data-dir", data, "--cohort", other], output, error);

        Assert.Equal(0, code);
        Assert.Equal(outside, Snapshot(_root, except: data));
        Assert.Equal(contentBefore, Snapshot(ContentLibrary.Current.Root, except: null));
        foreach (var file in Directory.GetFiles(data))
        {
            var fileName = Path.GetFileName(file);
            // A new file that the game keeps in its data folder has to be added to this list, or
            // the test fails.
            Assert.True(
                fileName is SettingsStore.FileName or "claywheel.log" or RunSession.LockFileName or SettingsStore.FileName + ".tmp" or Claywheel.Game.platform.LocalServiceStore.FileName || fileName.StartsWith(Claywheel.Game.platform.LocalServiceStore.FileName + "-", StringComparison.Ordinal) || fileName.StartsWith(SettingsStore.FileName + ".damaged-", StringComparison.Ordinal),
                $"unexpected file {fileName} in the data folder");
        }

        Assert.Empty(Directory.GetDirectories(data));
        // This absolute path lies outside both folders in the snapshots, so it needs a check of
        // its own.
        Assert.False(File.Exists("/tmp/claywheel-escape"));
    }

    /// <summary>Every string-valued key the game keeps, holding hostile text; the numbers hold extremes.</summary>
    private static string StoreOf(string name, string other)
    {
        // Serializing adds the quotes and escapes backslashes and the null character, so the file
        // stays valid JSON and the hostile text reaches the game whole.
        static string S(string text) => System.Text.Json.JsonSerializer.Serialize(text);
        return "{\"version\":1,\"values\":{" +
            $"\"language\":{{\"string\":{S(name)}}}," +
            $"\"Tov_QuarnKit_Cohort\":{{\"string\":{S(other)}}}," +
            $"\"PPKey_LevelCurve\":{{\"string\":{S(name)}}}," +
            $"\"ToolPurchasedIndices\":{{\"string\":{S(name)}}}," +
            $"\"SkinPurchasedIndices\":{{\"string\":{S(other)}}}," +
            $"\"LastWatchedSkipTime\":{{\"string\":{S(name)}}}," +
            "\"PPKey_CurrentLevel\":{\"int\":2147483647}," +
            "\"PPKey_LevelIndexForCurve\":{\"int\":-2147483648}," +
            "\"ToolSelectedIndex\":{\"int\":-7}," +
            "\"SkinSelectedIndex\":{\"int\":99999}," +
            "\"PPKey_DidPlayTutorial\":{\"int\":1}" +
            "}}";
    }

    /// <summary>Every file and folder under <paramref name="folder"/> with its size, leaving out <paramref name="except"/>.</summary>
    private static string Snapshot(string folder, string? except)
    {
        var lines = new List<string>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            // The separator is added before comparing so that only the folder's own contents are
            // left out; a sibling such as "data2" would still be listed.
            if (except is not null && (entry == except || entry.StartsWith(except + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                continue;
            }

            lines.Add(File.Exists(entry) ? $"{entry} {new FileInfo(entry).Length}" : entry);
        }

        // Enumeration order is not guaranteed, so the lines are sorted to make two snapshots of
        // the same tree equal.
        lines.Sort(StringComparer.Ordinal);
        return string.Join('\n', lines);
    }
}

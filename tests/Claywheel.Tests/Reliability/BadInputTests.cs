/*
 * Runs the command line in this process against damaged content, damaged settings files and
 * unusable paths, and checks the exit code, the messages and the files left behind. Broken
 * required content must stop the start with code 1, a bad path argument gives code 2, and broken
 * optional content or a damaged store must still let the game run and end with 0. Tests that break
 * content copy it first and point the static ContentLibrary.Current at the copy, which Dispose
 * puts back. The data folder lies under a temporary folder made for each test instance.
 */
using System.Text.Json;
using Claywheel.Engine.Content;
using Claywheel.Engine.Settings;

namespace Claywheel.Tests.Reliability;

/// <summary>The whole program, in this process, over a broken install, a broken store and a folder it cannot write.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-bad-").FullName;
    /// <summary>
    /// Read before a test replaces the static library; it is both the source for the copies and the
    /// value Dispose restores.
    /// </summary>
    private readonly ContentLibrary _shipped = ContentLibrary.Current;

    public void Dispose()
    {
        // The shared library is restored before the folder is deleted, so a failing delete cannot
        // leave later tests pointing at a broken copy.
        ContentLibrary.Current = _shipped;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Only a path: nothing creates the folder here. Tests that plant a store file must make it
    /// first, and the others leave that to the program.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// Collects what the program writes to the two writers passed in. Text sent straight to the
    /// process's own error stream is not caught here.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A copy of the shipped content that the test may break.</summary>
    private string CopyOfContent()
    {
        var root = Path.Combine(_folder, "content");
        foreach (var file in Directory.GetFiles(_shipped.Root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_shipped.Root, file);
            // Only JSON files and the localisation folder are copied; files of other kinds are
            // left out of the copy.
            if (!relative.EndsWith(".json", StringComparison.Ordinal) && !relative.StartsWith("localisation", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(root, relative);
            // File.Copy does not create folders, so each subfolder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return root;
    }

    public static TheoryData<string, string, string> BrokenRequiredContent => new()
    {
        // File to change, its new text (null text: delete it), what the one line must say.
        { "LevelDataManager.json", "", "does not exist" },
        { "LevelDataManager.json", "{\"LevelData\": [ {\"TargetModelData\": ", "not valid" },
        { "LevelDataManager.json", "{\"LevelData\": []}", "lists no levels" },
        { "LevelDataManager.json", "{\"LevelData\": [{\"TargetModelData\": \"models/NoSuchShape\"}]}", "NoSuchShape.json: the file does not exist" },
        { "LevelDataManager.json", "{\"LevelData\": [{\"TargetModelData\": \"../../outside\"}]}", "Refused the content name" },
        { "models/PotteryModel.json", "[1, 2", "not valid" },
        { "colours/ColorDataManager.json", "", "does not exist" },
        { "colours/ColorDataManager.json", "{\"GradientToTextureWidth\": \"wide\"}", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BrokenRequiredContent))]
    public void Broken_required_content_ends_the_start_in_one_line_naming_the_file_with_exit_code_1(string file, string text, string fault)
    {
        var root = CopyOfContent();
        var path = Path.Combine(root, file);
        // An empty text selects deletion, so a row of this table cannot stand for a file that
        // exists with zero length.
        if (text.Length == 0)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        ContentLibrary.Current = new ContentLibrary(root);

        var (code, output, error) = Run("--headless", "--frames", "10", "--data-dir", Data);

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, output);
        // The trailing newline is trimmed first, or a single line would split into two parts.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("Claywheel cannot start: ", line, StringComparison.Ordinal);
        Assert.Contains(fault, line, StringComparison.Ordinal);
        // A refused name is rejected as a name, so that message is not expected to hold a path in
        // the content folder. The other faults must show where the file is.
        if (!fault.StartsWith("Refused", StringComparison.Ordinal))
        {
            Assert.Contains(root, line, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);

        // The same line is in the log of the data folder, and the player's store was not touched.
        Assert.Contains(line.Trim(), File.ReadAllText(Path.Combine(Data, "claywheel.log")), StringComparison.Ordinal);
        // The start failed before a settings file was written, so a broken install leaves no
        // half-made progress.
        Assert.False(File.Exists(Path.Combine(Data, SettingsStore.FileName)));
    }

    /// <summary>
    /// A null text deletes the file, and the other row replaces it with lines that cannot be parsed
    /// as entries. Either way a full level must still be played.
    /// </summary>
    [Theory]
    [InlineData("localisation/en/hud.txt", null)]
    [InlineData("localisation/en/screens.txt", "no delimiter here\n;;\n\u0000\u0001;;x;;y\n")]
    [InlineData("PotteryModelsManager.json", null)]
    public void Broken_optional_content_does_not_stop_the_game(string file, string? text)
    {
        var root = CopyOfContent();
        var path = Path.Combine(root, file);
        if (text is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        ContentLibrary.Current = new ContentLibrary(root);

        var (code, _, error) = Run("--headless", "--autoplay", "--levels", "1", "--frames", "20000", "--data-dir", Data);

        Assert.Equal(0, code);
        Assert.DoesNotContain("cannot start", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the rows "cut short" and "wrong value types" the entry for PPKey_MaxScore is intact and
    /// comes before the damage, which is why 4321 can be expected back. The "not UTF-8" row puts a
    /// lone lead byte before a quote, and "huge" is one byte over the size limit.
    /// </summary>
    public static TheoryData<string, byte[]> BadStores => new()
    {
        { "empty", [] },
        { "cut short", "{\"version\":1,\"values\":{\"PPKey_MaxScore\":{\"int\":4321},\"PPKey_CurrentLevel\":{\"in"u8.ToArray() },
        { "garbage", [0xff, 0xfe, 0x00, 0x7b, 0x7b, 0x22, 0x01] },
        { "wrong value types", "{\"version\":1,\"values\":{\"PPKey_MaxScore\":{\"int\":4321},\"PPKey_CurrentLevel\":{\"int\":\"seven\"},\"PPKey_Volume\":{\"float\":[1]}}}"u8.ToArray() },
        { "huge", Huge() },
        { "not UTF-8", [.. "{\"version\":1,\"values\":{\""u8, 0xDF, .. "\":{\"int\":1}}}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void A_damaged_store_starts_the_game_on_defaults_with_one_error_and_keeps_the_file_aside(string kind, byte[] bytes)
    {
        // The program has not run yet, so the data folder must be made before the bad file can be
        // planted.
        Directory.CreateDirectory(Data);
        var file = Path.Combine(Data, SettingsStore.FileName);
        File.WriteAllBytes(file, bytes);
        var report = Path.Combine(_folder, "r.json");

        var (code, _, _) = Run("--headless", "--autoplay", "--levels", "1", "--frames", "20000", "--data-dir", Data, "--report", report);

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // The count covers the whole run, so one damaged file may cause one error in total,
        // however many values in it are bad.
        Assert.Equal(1, json.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("levelsWon").GetInt32());
        var log = File.ReadAllLines(Path.Combine(Data, "claywheel.log"));
        var error = Assert.Single(log, l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.Contains(file, error, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(Data, SettingsStore.FileName + ".damaged-*"));
        // The length shows that the file set aside was not cut or rewritten; the content itself is
        // not compared.
        Assert.Equal(bytes.Length, new FileInfo(aside).Length);

        // What could be read survived the damage; the rest started from its default and was played on.
        var store = SettingsStore.Open(Data);
        if (kind is "cut short" or "wrong value types")
        {
            Assert.Equal(4321, store.GetInt("PPKey_MaxScore"));
        }

        // The tutorial flag was in none of the damaged files, so its 1 was saved by this run,
        // which shows that the store can still be written after the damage.
        Assert.Equal(1, store.GetInt("PPKey_DidPlayTutorial"));
    }

    [Fact]
    public void A_stored_value_of_an_unexpected_type_gives_its_default_once_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(Data);
        var file = Path.Combine(Data, SettingsStore.FileName);
        // This file is well-formed JSON; only the level is wrong, stored as a string where the
        // game reads an int.
        File.WriteAllText(file, "{\"version\":1,\"values\":{\"PPKey_MaxScore\":{\"int\":4321},\"PPKey_CurrentLevel\":{\"string\":\"seven\"},\"PPKey_DidPlayTutorial\":{\"int\":1}}}");
        var report = Path.Combine(_folder, "r.json");

        // Without the automatic player no level is carved, so the best score in the report comes
        // from the store.
        Assert.Equal(0, Run("--headless", "--frames", "120", "--data-dir", Data, "--report", report).Code);

        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(1, json.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.Equal(4321, json.RootElement.GetProperty("maxScore").GetInt32());
        var error = Assert.Single(File.ReadAllLines(Path.Combine(Data, "claywheel.log")), l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.Contains("\"PPKey_CurrentLevel\"", error, StringComparison.Ordinal);
        Assert.Contains(file, error, StringComparison.Ordinal);
        // Even one value of the wrong type is enough for the file to be kept aside.
        Assert.Single(Directory.GetFiles(Data, SettingsStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_lets_the_game_run_with_one_warning_and_progress_in_memory()
    {
        // Under a regular file no folder can be made, even for root.
        var blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "x");
        var report = Path.Combine(_folder, "r.json");

        // The log's console half writes to the process's own error stream.
        var console = new StringWriter();
        // The console's error stream belongs to the whole process, so the old one is kept and put
        // back in the finally block even when the run throws.
        var standardError = Console.Error;
        Console.SetError(console);
        (int Code, string Output, string Error) run;
        try
        {
            run = Run("--headless", "--autoplay", "--levels", "2", "--frames", "20000", "--data-dir", Path.Combine(blocker, "data"), "--report", report);
        }
        finally
        {
            Console.SetError(standardError);
        }

        var (code, output, _) = run;

        Assert.Equal(0, code);
        Assert.Contains("Levels: 2 started, 2 won", output, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // An unusable data folder counts as a warning, not an error.
        Assert.Equal(0, json.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
        // The report is written outside the blocked folder, and it shows that the score lived on
        // in memory without a store.
        Assert.True(json.RootElement.GetProperty("maxScore").GetInt32() > 0, "the best score was kept for the session");
        Assert.Equal("x", File.ReadAllText(blocker));
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("progress is kept for this session only", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--report")]
    [InlineData("--log-file")]
    [InlineData("--screenshot")]
    public void A_path_no_file_system_can_hold_is_refused_with_the_usage(string option)
    {
        // The string holds a NUL in the middle, which a path cannot contain, and each option that
        // takes a path is tried in turn.
        var (code, _, error) = Run("--headless", "--frames", "1", option, "a\0b");

        // Code 2 marks a refused command line, as opposed to 1 for content that cannot be loaded.
        Assert.Equal(2, code);
        // Only the first line is compared, because the usage text follows it.
        Assert.Equal($"{option} needs a path without a NUL character.", error.Split('\n')[0].TrimEnd());
    }

    /// <summary>
    /// Builds a store one byte over the limit. The JSON at the front is valid and the rest is
    /// spaces, which JSON allows after a value, so its size is the only reason to reject it.
    /// </summary>
    private static byte[] Huge()
    {
        var bytes = new byte[(int)SettingsStore.MaxFileBytes + 1];
        bytes.AsSpan().Fill((byte)' ');
        "{\"version\":1,\"values\":{}}"u8.CopyTo(bytes);
        return bytes;
    }
}

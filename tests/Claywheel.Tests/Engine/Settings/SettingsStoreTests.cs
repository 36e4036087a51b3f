/*
 * Runs the settings store against real files in a folder that belongs to one test, and checks what
 * a second store opened on the same folder reads back. The usual path is open, change, open again,
 * then compare the values and the captured log. The damage tests work the other way round: they
 * plant a file first and look at what the store keeps, moves aside and reports. A write may still
 * be going when a setter returns, so a test that looks at the live file itself calls Flush first.
 * The captured log covers all stores a test opens, so it is cleared where only the next open is to
 * be judged.
 */
using System.Text;
using System.Text.RegularExpressions;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Settings;

public sealed partial class SettingsStoreTests : SceneTest
{
    /// <summary>
    /// The new GUID gives each test instance its own folder, so tests running side by side or
    /// remains of a broken run cannot mix. Nothing creates the folder here: a test either plants
    /// files in it or leaves that to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "claywheel-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public override void Dispose()
    {
        // The call is static and so covers every store the test opened. A write still going could
        // otherwise hold or recreate a file while the folder is being deleted.
        SettingsStore.WaitForWrites();
        // A test that uses only SettingsStore.InMemory has no folder, and Directory.Delete throws
        // for a missing one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }

        base.Dispose();
    }

    [Fact]
    public void Values_ReadBackAfterReopening()
    {
        // Values that a careless text format loses: the sign of zero, numbers below the smallest
        // normal float, the largest float, a fraction that needs many digits, and NaN and
        // infinity, which JSON has no number for.
        float[] floats = [0.1f, -0f, float.Epsilon, 1.17549435E-38f / 3f, float.MaxValue, float.NaN, float.NegativeInfinity, 1f / 3f];
        var store = SettingsStore.Open(_dir);
        store.SetInt("PPKey_CurrentLevel", 41);
        store.SetInt("min", int.MinValue);
        for (var i = 0; i < floats.Length; i++)
        {
            store.SetFloat($"f{i}", floats[i]);
        }

        // Letters outside ASCII, a surrogate pair, quotes, semicolons and a line break must all
        // survive both the JSON escaping and the UTF-8 encoding.
        store.SetString("language", "Tōkyō 陶器 🏺 \"q\";;\n_newline_");
        store.SetString("empty", string.Empty);

        var reopened = SettingsStore.Open(_dir);

        Assert.Equal(41, reopened.GetInt("PPKey_CurrentLevel"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        for (var i = 0; i < floats.Length; i++)
        {
            // Bits are compared because -0f equals 0f as a float, so a lost sign would pass a
            // plain comparison.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"f{i}")));
        }

        Assert.Equal("Tōkyō 陶器 🏺 \"q\";;\n_newline_", reopened.GetString("language"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal(string.Empty, reopened.GetString("empty", "fallback"));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error) + LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void ChangesInQuickSuccession_ReachTheFileInOrderAndCostTheCallerNoGarbage()
    {
        var store = SettingsStore.Open(_dir);
        // The first change and its flush stay outside the measurement: the key exists and one
        // write has run, so only the cost of repeated changes is counted.
        store.SetInt("PPKey_TapHalfDifference", -1);
        store.Flush();

        // As the tap tracker does on every press: one value changing, while the write before may still be going.
        // Windows of 40 changes, the quietest counted: the runtime's own rare bytes on the test thread show in one
        // window, a cost of the store in every one.
        var last = -1;
        // The lambda notes each value it sets, so last holds the final change whatever indexes
        // Quietest passes in.
        var bytes = Allocations.Quietest(i => store.SetInt("PPKey_TapHalfDifference", last = i), 40);

        Assert.Equal(0, bytes);
        store.Flush();
        // The space after the colon is part of how the store lays out its JSON, so a change of
        // layout fails here even when the values still read back.
        Assert.Contains($"\"int\": {last}", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.True(store.IsPersisting);
        Assert.Equal(last, SettingsStore.Open(_dir).GetInt("PPKey_TapHalfDifference"));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error) + LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void ABatch_IsOneWriteOfAllItsValues_AndABatchThatChangesNothingWritesNothing()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("PPKey_CurrentLevel", 4);
        // The switch is static and acts on every store, hence the finally. It goes on after the
        // first SetInt, so that change cannot add a line to the one expected below.
        SettingsStore.JournalChanges = true;
        try
        {
            store.SetAll(SettingsStore.Change.ForInt("PPKey_Coins", 50), SettingsStore.Change.ForString("SkinPurchasedIndices", "0_2"), SettingsStore.Change.ForFloat("f", 0.25f));
        }
        finally
        {
            SettingsStore.JournalChanges = false;
        }

        store.Flush();
        // Three changed values must give one journal line, with the entries in the order they were
        // passed.
        var line = Assert.Single(LogCapture.Entries, e => e.Message.StartsWith("SettingsStore - stored", StringComparison.Ordinal)).Message;
        Assert.Equal(SettingsStore.BatchJournalPrefix + "\"PPKey_Coins\" = int 50; \"SkinPurchasedIndices\" = string \"0_2\"; \"f\" = float 0.25", line);
        var reopened = SettingsStore.Open(_dir);
        // PPKey_CurrentLevel was not in the batch; its 4 shows that a batch adds to the stored
        // values and does not replace the whole set.
        Assert.Equal((4, 50, "0_2", 0.25f), (reopened.GetInt("PPKey_CurrentLevel"), reopened.GetInt("PPKey_Coins"), reopened.GetString("SkinPurchasedIndices"), reopened.GetFloat("f")));

        // The same values again: no write, so a file taken away stays away.
        File.Delete(FilePath);
        store.SetAll(SettingsStore.Change.ForInt("PPKey_Coins", 50), SettingsStore.Change.ForString("SkinPurchasedIndices", "0_2"));
        store.Flush();
        Assert.False(File.Exists(FilePath));

        // A key named twice keeps its last value.
        store.SetAll(SettingsStore.Change.ForInt("PPKey_Coins", 1), SettingsStore.Change.ForInt("PPKey_Coins", 2));
        Assert.Equal(2, SettingsStore.Open(_dir).GetInt("PPKey_Coins"));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error) + LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void ABatchWithoutAKey_ChangesNothing()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("PPKey_Coins", 9);

        // The change without a key stands second. Applying the changes one by one would leave
        // PPKey_Coins at 0, where the checks below want the old 9 in memory and on disk.
        Assert.Throws<ArgumentNullException>(() => store.SetAll(SettingsStore.Change.ForInt("PPKey_Coins", 0), SettingsStore.Change.ForInt(null!, 1)));

        Assert.Equal(9, store.GetInt("PPKey_Coins"));
        Assert.Equal(9, SettingsStore.Open(_dir).GetInt("PPKey_Coins"));
    }

    [Fact]
    public void NegativeZero_ReplacesZero()
    {
        var store = SettingsStore.Open(_dir);
        store.SetFloat("PPKey_Offset", 0f);
        // 0f == -0f is true, so a store that used == to skip unchanged values would drop this
        // change.
        store.SetFloat("PPKey_Offset", -0f);

        Assert.True(float.IsNegative(store.GetFloat("PPKey_Offset")));
        Assert.True(float.IsNegative(SettingsStore.Open(_dir).GetFloat("PPKey_Offset")));
    }

    [Fact]
    public void DeletedKeys_StayDeletedAfterReopening()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");

        var reopened = SettingsStore.Open(_dir);

        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    /// <summary>
    /// Each row is the file's text and the keys that must survive. The test expects "good" to be 5
    /// and "name" to be "Ada" whenever a row has survivors, so new rows must use those two. In the
    /// second row the text ends inside the third value, and the two complete ones before it are
    /// kept. In the third, "x", 2.5 and an array are no whole numbers, so those three keys are
    /// dropped one by one without costing their neighbours.
    /// </summary>
    public static TheoryData<string, string[]> DamagedFiles => new()
    {
        // Garbage; cut short (a full disk); values of the wrong type; no values object; junk after the end.
        { "\u0001\u00ffnot json at all{{{", [] },
        { "{\"version\":1,\"values\":{\"good\":{\"int\":5},\"name\":{\"string\":\"Ada\"},\"cut\":{\"in", ["good", "name"] },
        { "{\"version\":1,\"values\":{\"good\":{\"int\":5},\"name\":{\"string\":\"Ada\"},\"bad\":{\"int\":\"x\"},\"half\":{\"int\":2.5},\"odd\":[1]}}", ["good", "name"] },
        { "{\"version\":1,\"values\":[]}", [] },
        { "{\"version\":1,\"values\":{\"good\":{\"int\":5},\"name\":{\"string\":\"Ada\"}}} }x", ["good", "name"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsKeptAsideReportedOnceAndReadableKeysSurvive(string text, string[] survivors)
    {
        Directory.CreateDirectory(_dir);
        // The file is planted as bytes so that the copy set aside can be compared byte for byte,
        // not merely as decoded text.
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(FilePath, bytes);

        var store = SettingsStore.Open(_dir);

        var asides = Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*");
        var aside = Assert.Single(asides);
        Assert.Matches(AsideName(), Path.GetFileName(aside));
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        var error = Assert.Single(LogCapture.Entries, e => e.Level == LogLevel.Error);
        // The aside's path begins with FilePath, so without the trailing space a message naming
        // only the aside would pass.
        Assert.Contains(FilePath + " ", error.Message, StringComparison.Ordinal);
        Assert.Contains(aside, error.Message, StringComparison.Ordinal);

        Assert.Equal(survivors.Length, store.Count);
        if (survivors.Length > 0)
        {
            Assert.Equal(5, store.GetInt("good"));
            Assert.Equal("Ada", store.GetString("name"));
        }

        // The store wrote a sound file at once: the next start is quiet and reads the same keys.
        LogCapture.Clear();
        var next = SettingsStore.Open(_dir);
        Assert.Empty(LogCapture.Entries);
        Assert.Equal(survivors.Length, next.Count);
    }

    [Fact]
    public void DamagedTwiceInOneMoment_KeepsBothCopies()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "first damage");
        SettingsStore.Open(_dir);
        File.WriteAllText(FilePath, "second damage");
        // Should both copies come to the same name, the second must not overwrite the first; the
        // optional number at the end of AsideName's pattern leaves room for that.
        SettingsStore.Open(_dir);

        var kept = Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*");
        Assert.Equal(2, kept.Length);
        Assert.Contains(kept, f => File.ReadAllText(f) == "first damage");
        Assert.Contains(kept, f => File.ReadAllText(f) == "second damage");
    }

    [Fact]
    public void UnreadableFile_IsMovedAsideBeforeAnyWriteCanReplaceIt()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"version\":1,\"values\":{\"PPKey_MaxScore\":{\"int\":9000}}}");

        SettingsStore store;
        // The text is sound JSON, so only the exclusive handle keeps Open from reading it. The
        // handle is released before SetInt, so the 9000 must be out of the way by the time the new
        // value is written.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = SettingsStore.Open(_dir);
        }

        store.SetInt("PPKey_CurrentLevel", 3);

        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Contains("9000", File.ReadAllText(aside), StringComparison.Ordinal);
        var error = Assert.Single(LogCapture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(FilePath + " ", error.Message, StringComparison.Ordinal);
        Assert.Contains(aside, error.Message, StringComparison.Ordinal);
        Assert.Equal(3, SettingsStore.Open(_dir).GetInt("PPKey_CurrentLevel"));
    }

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("settings file's place is a folder")]
    public void UnwritableFolder_WarnsOnceAndKeepsValuesInMemory(string kind)
    {
        string dataFolder;
        // Both cases make writing impossible without touching permissions, so they also hold for
        // an account that may write anywhere: a file where a folder is needed, or a folder where
        // the file belongs.
        if (kind == "data folder is a file")
        {
            Directory.CreateDirectory(_dir);
            dataFolder = Path.Combine(_dir, "not-a-folder");
            File.WriteAllText(dataFolder, "x");
        }
        else
        {
            dataFolder = _dir;
            Directory.CreateDirectory(FilePath);
        }

        var store = SettingsStore.Open(dataFolder);
        store.SetInt("a", 1);
        store.SetFloat("b", 0.25f);
        store.SetString("c", "kept");
        store.Save();

        Assert.False(store.IsPersisting);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(0.25f, store.GetFloat("b"));
        Assert.Equal("kept", store.GetString("c"));
        // Besides the journal of the changes, one warning and nothing else.
        Assert.DoesNotContain(LogCapture.Entries, e => e.Level == LogLevel.Error);
        // Three changes and a Save find no place to write, yet one warning is the limit; a repeat
        // for each change would fail here.
        var warning = Assert.Single(LogCapture.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("SettingsStore - cannot write ", warning.Message, StringComparison.Ordinal);
        // Opening a folder as a file makes .NET report that access is denied, which would send the
        // reader looking for a permission problem. The warning must give the real cause.
        Assert.DoesNotContain("denied", warning.Message, StringComparison.OrdinalIgnoreCase);
        if (kind == "settings file's place is a folder")
        {
            Assert.Contains("(it is a directory)", warning.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_left_in_the_temporary_file_s_place_does_not_block_a_save(bool holdsAFile)
    {
        Directory.CreateDirectory(FilePath + ".tmp");
        if (holdsAFile)
        {
            File.WriteAllText(Path.Combine(FilePath + ".tmp", "kept"), "x");
        }

        var store = SettingsStore.Open(_dir);
        store.SetInt("a", 1);
        // The second change shows that saving goes on working after the first save has met the
        // folder.
        store.SetInt("a", 2);

        Assert.True(store.IsPersisting);
        Assert.DoesNotContain(LogCapture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(2, SettingsStore.Open(_dir).GetInt("a"));
        // An empty folder must be gone after the save, while one that holds a file must be left in
        // place.
        Assert.Equal(holdsAFile, Directory.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AValueTooLargeToStore_IsKeptInMemoryAndTheFileStaysReadable()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("PPKey_MaxScore", 900);

        // Each x takes one byte in UTF-8, so the value alone reaches the limit and the JSON around
        // it takes the file over.
        store.SetString("huge", new string('x', (int)SettingsStore.MaxFileBytes));

        Assert.False(store.IsPersisting);
        Assert.Equal(SettingsStore.MaxFileBytes, store.GetString("huge").Length);
        Assert.Single(LogCapture.Entries, e => e.Level == LogLevel.Error);
        // The error about the huge value was expected. Clearing it lets the reopening be judged
        // alone: the last good file, with 900 in it, must still be there.
        LogCapture.Clear();
        var reopened = SettingsStore.Open(_dir);
        Assert.Equal(900, reopened.GetInt("PPKey_MaxScore"));
        Assert.False(reopened.HasKey("huge"));
        Assert.DoesNotContain(LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ValuesOfAnotherType_GiveTheDefault()
    {
        var store = SettingsStore.InMemory();
        store.SetString("k", "text");

        // "text" holds no number, so the caller's default comes back; strings that do hold a whole
        // number are converted, as the next test shows.
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(0.5f, store.GetFloat("k", 0.5f));
        Assert.Equal("text", store.GetString("k"));
    }

    /// <summary>
    /// A null result means the value cannot be read as an int. Spaces around the digits are
    /// accepted, and 28.0 counts as whole while 2.5 does not. 3E+09 is whole, but 3,000,000,000
    /// lies above int.MaxValue, 2,147,483,647, so it is refused too.
    /// </summary>
    [Theory]
    [InlineData("{\"string\":\"28\"}", 28)]
    [InlineData("{\"string\":\" -3 \"}", -3)]
    [InlineData("{\"float\":\"1527\"}", 1527)]
    [InlineData("{\"float\":1527}", 1527)]
    [InlineData("{\"int\":28.0}", 28)]
    [InlineData("{\"string\":\"2.5\"}", null)]
    [InlineData("{\"float\":\"3E+09\"}", null)]
    [InlineData("{\"string\":\"Ada\"}", null)]
    public void A_whole_number_stored_as_another_type_is_read_as_one(string stored, int? read)
    {
        Directory.CreateDirectory(_dir);
        // Doubled braces stand for single ones in an interpolated string. The first row gives
        // {"version":1,"values":{"k":{"string":"28"}}}.
        File.WriteAllText(FilePath, $"{{\"version\":1,\"values\":{{\"k\":{stored}}}}}");

        var store = SettingsStore.Open(_dir);

        // No row stores -1, so getting it can only mean that the default was used.
        Assert.Equal(read ?? -1, store.GetInt("k", -1));
        Assert.Equal(read is null ? 1 : 0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_value_the_game_could_not_read_stays_until_a_real_change_replaces_it()
    {
        Directory.CreateDirectory(_dir);
        var original = "{\"version\":1,\"values\":{\"level\":{\"string\":\"twenty\"},\"other\":{\"int\":1}}}";
        File.WriteAllText(FilePath, original);
        var store = SettingsStore.Open(_dir);

        Assert.Equal(0, store.GetInt("level"));
        // GetInt could not read "twenty" and gave 0. Storing that same 0 back is no real change
        // and must not wipe out the text.
        store.SetInt("level", 0);
        // Changing another key makes the store write the file, and the unread text must be carried
        // over into it.
        store.SetInt("other", 2);

        var reopened = SettingsStore.Open(_dir);
        Assert.Equal("twenty", reopened.GetString("level"));
        Assert.Equal(2, reopened.GetInt("other"));

        // The failed read is repeated on the new store before the change; 4 differs from the 0 it
        // returned, so this time the text is replaced.
        reopened.GetInt("level");
        reopened.SetInt("level", 4);
        Assert.Equal(4, SettingsStore.Open(_dir).GetInt("level"));
    }

    /// <summary>
    /// The name is spelled out here, so this pattern must change together with
    /// SettingsStore.FileName.
    /// </summary>
    [GeneratedRegex(@"^settings\.json\.damaged-\d{8}-\d{6}-\d{3}(-\d+)?$")]
    private static partial Regex AsideName();
}

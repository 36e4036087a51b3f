/*
 * Checks the language record on its own, without a runtime manager: parsing of text files, loading
 * of a language folder, reading of the packaged record, and the choice of language, font and
 * picture. Tests either parse a string straight into a dictionary through Parse, or hold a small
 * record with UseRecord and query it. Errors gathers the logged error messages, so that each
 * fallback is checked together with its exact wording, or with its silence. Records held this way
 * are dropped again by the base class.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.localisation;
using Claywheel.Game.platform;

namespace Claywheel.Tests.Game.localisation;

public sealed class LocalizationDataManagerTests : LocalisationTest
{
    /// <summary>
    /// Parses into a fresh dictionary, so the pairs come from this text alone. The file name is not
    /// opened; it only appears in the messages.
    /// </summary>
    private static Dictionary<string, string> Parse(LocalizationDataManager record, string text, string file = "texts")
    {
        var result = new Dictionary<string, string>();
        record.ParseLanguageFile(file, text, result);
        return result;
    }

    /// <summary>
    /// Keeps only Error entries, in the order they were logged, so a test can compare the whole
    /// list and catch an extra message as well as a missing one.
    /// </summary>
    private List<string> Errors()
    {
        var errors = new List<string>();
        foreach (var e in LogCapture.Entries)
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        }

        return errors;
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n")]
    public void Every_line_ending_gives_the_same_pairs_and_the_same_line_numbers(string nl)
    {
        var text = string.Join(nl, "a;;1", "# a comment", "", "b ;; 2", "broken", "c;;x_newline_y") + nl;

        var pairs = Parse(new LocalizationDataManager(), text);

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "x\ny" }, pairs);
        Assert.Equal(["Invalid line in file texts\" line 5 \"broken\"\nnot a comment (#) nor a delimited line (;;)"], Errors());
    }

    /// <summary>
    /// Empty pieces between delimiters are ignored, so "a;;;;b" still has two parts, and a single
    /// ";" belongs to the value. Keys and values are trimmed, and "_newline_" becomes a line break.
    /// The row with null is a comment, which gives neither a pair nor an error.
    /// </summary>
    [Theory]
    [InlineData("key;;value", "key", "value")]
    [InlineData("key ;; value", "key", "value")]
    [InlineData("title ;;  Hello_newline_World ", "title", "Hello\nWorld")]
    [InlineData("a;;;;b", "a", "b")]
    [InlineData("k;; v ;", "k", "v ;")]
    [InlineData("#k;;v", null, null)]
    public void Valid_lines_are_split_at_the_delimiter_and_trimmed(string line, string? key, string? value)
    {
        var pairs = Parse(new LocalizationDataManager(), line);

        if (key is null)
        {
            Assert.Empty(pairs);
        }
        else
        {
            Assert.Equal(value, Assert.Contains(key, pairs));
        }

        Assert.Empty(Errors());
    }

    /// <summary>
    /// The number in the message counts the pieces that are not empty: "a;;b;;c" has 3, while "a;;"
    /// and ";;value" have 1. A comment needs its "#" as the very first character, and a line of
    /// spaces is not an empty line, so both of those are reported as well.
    /// </summary>
    [Theory]
    [InlineData("a;;b;;c", "Invalid line in file texts\" line 1 \"a;;b;;c\"\nwrong amount of delimited (by \";;\"content = 3")]
    [InlineData("a;;", "Invalid line in file texts\" line 1 \"a;;\"\nwrong amount of delimited (by \";;\"content = 1")]
    [InlineData(";;value", "Invalid line in file texts\" line 1 \";;value\"\nwrong amount of delimited (by \";;\"content = 1")]
    [InlineData("  # note", "Invalid line in file texts\" line 1 \"  # note\"\nnot a comment (#) nor a delimited line (;;)")]
    [InlineData("   ", "Invalid line in file texts\" line 1 \"   \"\nnot a comment (#) nor a delimited line (;;)")]
    public void Broken_lines_are_dropped_with_their_exact_message(string line, string message)
    {
        var pairs = Parse(new LocalizationDataManager(), line);

        Assert.Empty(pairs);
        Assert.Equal([message], Errors());
    }

    [Fact]
    public void The_same_key_in_two_files_keeps_the_first_file_and_reports_the_second_once()
    {
        WriteFile("en", "a", "k;;first_newline_line\nonly_a;;A\n");
        WriteFile("en", "b", "only_b;;B\nk;;second_newline_line\n");
        var record = UseRecord(LanguageDetectionMode.ChosenAndSave, Language("en", "en", "en"));

        var pairs = record.LoadLanguage(0);

        Assert.Equal(new Dictionary<string, string> { ["k"] = "first\nline", ["only_a"] = "A", ["only_b"] = "B" }, pairs);
        // The kept value is quoted after conversion, with a real line break, but the rejected one
        // as it stands in the file, with "_newline_". The entry has Error level although its text
        // begins with "Warning".
        Assert.Equal(
            ["Warning line in file b\" line 2 \"k;;second_newline_line\"\nKey = \"k\" already present with value = \"first\nline\" new value = \"second_newline_line\""],
            Errors());
    }

    /// <summary>
    /// The first row turns the master switch off with the three others on; the second leaves the
    /// master on with the others off. Either way nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, false)]
    public void The_log_switches_silence_problems_but_the_lines_are_dropped_all_the_same(bool master, bool duplicates, bool delimited, bool plain)
    {
        var record = new LocalizationDataManager
        {
            DoLogToConsole = master,
            LogDuplicateKeys = duplicates,
            LogInvalidDelimiterLine = delimited,
            LogInvalidNoDelimiterLine = plain,
        };

        // One line for each kind of problem: a repeated key, a delimiter too many and no
        // delimiter. Only the first "a" survives.
        var pairs = Parse(record, "a;;1\na;;2\nx;;y;;z\nplain\n");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, pairs);
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void A_missing_language_folder_gives_an_empty_language_with_an_error()
    {
        // The folder "nowhere" is never written. Loading must return an empty dictionary instead
        // of throwing, and name the folder in its one error.
        var record = UseRecord(LanguageDetectionMode.ChosenAndSave, Language("en", "nowhere", "en"));

        Assert.Empty(record.LoadLanguage(0));
        Assert.Single(Errors());
        Assert.Contains("nowhere", Errors()[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_packaged_record_every_use_warns_Instance_is_null()
    {
        // Drops the held record, and the test's content folder has no packaged one to replace it.
        // A failed read is not remembered: two reads of Instance give two warnings.
        LocalizationDataManager.Use(null);

        Assert.Null(LocalizationDataManager.Instance);
        Assert.Null(LocalizationDataManager.Instance);
        Assert.Equal(2, LogCapture.Count(LogLevel.Warning, "Instance is null"));
    }

    [Fact]
    public void The_packaged_record_is_read_from_the_content_under_its_name_and_its_tables_derived()
    {
        LocalizationDataManager.Use(null);
        // Written after the held record is dropped and before Instance is first read, because that
        // read is what loads the file. The mode is given by name in the JSON.
        File.WriteAllText(
            Path.Combine(Folder, "LocalizationDataManager.json"),
            """{ "LanguageDetectionMode": "ChosenOrLanguageID", "LanguageDataList": [ { "LanguageID": "en" }, { "LanguageID": "pt-BR" } ] }""");

        var record = LocalizationDataManager.Instance!;

        Assert.Equal(LanguageDetectionMode.ChosenOrLanguageID, record.LanguageDetectionMode);
        Assert.Equal(2, record.LanguageCount);
        Assert.Equal(1, record.GetIndexForLanguageID("pt-BR"));
        // A second read returns the same object, so the record is loaded once and then kept.
        Assert.Same(record, LocalizationDataManager.Instance);
    }

    /// <summary>
    /// Case and the choice of "_" or "-" do not matter, so "pt_br" matches "pt-BR". List order
    /// beats the closer match: with "pt" before "pt-BR" the result is 0. An empty identifier begins
    /// every locale, so it catches "de-AT" at index 1.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", new[] { "en", "pt" }, 1)]
    [InlineData("pt-BR", new[] { "en", "pt_br" }, 1)]
    [InlineData("EN_us", new[] { "en", "pt" }, 0)]
    [InlineData("pt-BR", new[] { "pt", "pt-BR" }, 0)]
    [InlineData("de-AT", new[] { "en", "" }, 1)]
    public void The_device_locale_picks_the_first_language_whose_identifier_it_begins_with(string device, string[] lists, int expected)
    {
        var languages = new LanguageData[lists.Length];
        for (var i = 0; i < lists.Length; i++)
        {
            languages[i] = Language("l" + i, "l" + i, lists[i]);
        }

        var record = UseRecord(LanguageDetectionMode.LanguageID, languages);
        Locale.Identifier = device;

        Assert.Equal(expected, record.GetLanguageIndexByLanguageID());
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void An_unmatched_device_locale_gives_the_default_language_with_an_error()
    {
        // The match works one way only: the device locale must begin with the listed identifier.
        // "zh" does not begin with "zh-Hans", so the default index is returned with an error.
        var record = UseRecord(LanguageDetectionMode.LanguageID, Language("en", "en", "en"), Language("zh", "zh", "zh-Hans"));
        record.DefaultLanguageIndex = 0;
        Locale.Identifier = "zh";

        Assert.Equal(0, record.GetLanguageIndexByLanguageID());
        Assert.Equal(["Localization - \"zh\" not found, returning default/0/english"], Errors());
    }

    [Fact]
    public void The_system_language_picks_the_first_language_of_that_language_silently()
    {
        var en = Language("en", "en");
        var fr = Language("fr", "fr");
        fr.SystemLanguage = SystemLanguage.French;
        var record = UseRecord(LanguageDetectionMode.SystemLanguage, en, fr);
        // The default is 1, so the 0 for English can only come from a match, while Japanese, which
        // no language has, falls back to 1. Unlike the search by locale, this fallback logs
        // nothing.
        record.DefaultLanguageIndex = 1;

        Locale.Language = SystemLanguage.French;
        Assert.Equal(1, record.GetLanguageIndexBySystemLanguage());
        Locale.Language = SystemLanguage.Japanese;
        Assert.Equal(1, record.GetLanguageIndexBySystemLanguage());
        Locale.Language = SystemLanguage.English;
        Assert.Equal(0, record.GetLanguageIndexBySystemLanguage());
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void Out_of_range_indices_and_unknown_identifiers_fall_back_to_language_0_with_their_errors()
    {
        var record = UseRecord(LanguageDetectionMode.ChosenAndSave, Language("en", "en"), Language("fr", "fr"));

        // Valid indices are 0 and 1, so -1 and 2 lie just outside on either side. Both give
        // language 0, and each logs its own error. The lookup of "fr" succeeds and adds none.
        Assert.Equal("en", record.GetLanguageDataForIndex(-1).LanguageID);
        Assert.Equal("en", record.GetLanguageDataForIndex(2).LanguageID);
        Assert.Equal(0, record.GetIndexForLanguageID("xx"));
        Assert.Equal("fr", record.GetLanguageDataForID("fr").LanguageID);
        Assert.Equal(
            [
                "Error - LocalizationDataManager - Invalid index -1 language count = 2",
                "Error - LocalizationDataManager - Invalid index 2 language count = 2",
                "Error - LocalizationDataManager - unknown language id \"xx\"",
            ],
            Errors());
    }

    [Fact]
    public void Font_slots_serve_the_main_font_for_a_negative_slot_and_the_default_beyond_the_list()
    {
        var noFonts = Language("xx", "xx");
        // A language without fonts, to show that asking for its main font gives the record's
        // default without an error.
        noFonts.FontDataAssetList.Clear();
        var record = UseRecord(LanguageDetectionMode.ChosenAndSave, Language("en", "en"), noFonts);

        Assert.Equal("en-regular", record.GetFontAsset(0, -1).FontAsset);
        Assert.Equal("en-bold", record.GetFontAsset(0, 1).FontAsset);
        Assert.Same(record.DefaultFontAsset, record.GetFontAsset(1, -1));
        Assert.Empty(LogCapture.Entries);

        // Each language has two fonts, so slot 2 is the first beyond the list. It gives the same
        // default as an empty list, but with an error.
        Assert.Same(record.DefaultFontAsset, record.GetFontAsset(0, 2));
        Assert.Equal(["Invalid font index 2 for language index 0, returning default"], Errors());
    }

    [Fact]
    public void Images_fall_back_to_the_default_for_an_unknown_key_and_to_the_first_entry_for_a_missing_language()
    {
        var record = UseRecord(LanguageDetectionMode.ChosenAndSave, Language("en", "en"), Language("fr", "fr"), Language("de", "de"));
        var enSprite = new Sprite(new Texture2D(1, 1));
        var frSprite = new Sprite(new Texture2D(1, 1));
        record.DefaultLocalizationSprite = new Sprite(new Texture2D(1, 1));
        // German is left out on purpose. Index 2 then gets the first entry, the English picture,
        // and the error names the asset by its Name, not its Key. DefaultLocalizationSprite serves
        // only when the key itself is unknown.
        record.LanguageSpriteData.Add(new LocalizationSpriteData
        {
            Name = "PlayBadge",
            Key = "badge",
            LanguageSpriteDataList = [new LanguageSpriteData { LanguageID = "en", Sprite = enSprite }, new LanguageSpriteData { LanguageID = "fr", Sprite = frSprite }],
        });
        // The entry was added after the record was put to use, so the record is reloaded before it
        // is asked for the key.
        record.ReloadData();

        Assert.Same(frSprite, record.GetSpriteForIndex("badge", 1));
        Assert.Same(enSprite, record.GetSpriteForIndex("badge", 2));
        Assert.Same(record.DefaultLocalizationSprite, record.GetSpriteForIndex("nothing", 0));
        Assert.Equal(
            [
                "No sprite found for language \"de\" in asset PlayBadge",
                "No sprite found for key \"nothing\" and language id \"en\", returning default sprite",
            ],
            Errors());
    }
}

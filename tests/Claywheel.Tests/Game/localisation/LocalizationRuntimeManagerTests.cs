/*
 * Checks how the scene's language manager chooses its first language, switches between languages,
 * stores the choice under "language" and answers lookups. A test prepares the record, the device
 * locale and any stored choice first, then calls Start, since the manager selects a language as
 * soon as it is added. Later changes are collected in _changes, and the settings store and the log
 * show the side effects. The last tests cover the single instance and a manager without a record.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.localisation;

namespace Claywheel.Tests.Game.localisation;

public sealed class LocalizationRuntimeManagerTests : LocalisationTest
{
    /// <summary>
    /// Each change as "from-&gt;to" in the order announced, so a missing, repeated or extra
    /// announcement shows.
    /// </summary>
    private readonly List<string> _changes = [];

    private static SettingsStore Store => SettingsStore.Current;

    /// <summary>
    /// The listener is added after the component, so the selection made while the manager starts is
    /// not in _changes; the list begins with the first change a test makes.
    /// </summary>
    private LocalizationRuntimeManager Start()
    {
        var manager = NewObject("Localisation").AddComponent<LocalizationRuntimeManager>();
        manager.OnLanguageChanged.AddListener((from, to) => _changes.Add($"{from}->{to}"));
        return manager;
    }

    [Fact]
    public void Setting_the_current_language_again_neither_announces_nor_stores_anything()
    {
        UseThreeLanguages();
        var manager = Start();
        manager.SetLanguage(1);
        // Removes what the first change stored, so that the key can only be there at the end if
        // the repeated call wrote it again.
        Store.DeleteKey("language");

        manager.SetLanguage(1);

        Assert.Equal(["0->1"], _changes);
        Assert.False(Store.HasKey("language"));
    }

    [Fact]
    public void Next_and_previous_wrap_around_the_list_and_every_change_is_stored()
    {
        UseThreeLanguages();
        var manager = Start();

        // From the last index, 2, next wraps to 0, and from 0 previous wraps back to 2. The final
        // call selects by identifier and lands on 1.
        manager.SetLanguage(2);
        manager.SetNextLanguage();
        Assert.Equal(0, manager.CurrentLanugageIndex);
        manager.SetPrevLanguage();
        Assert.Equal(2, manager.CurrentLanugageIndex);
        manager.SetLanguage("fr");

        Assert.Equal(["0->2", "2->0", "0->2", "2->1"], _changes);
        Assert.Equal("fr", Store.GetString("language"));
        Assert.Equal("fr", manager.GetCurrentLanguageID());
    }

    [Fact]
    public void Chosen_mode_without_a_stored_choice_logs_the_store_error_and_selects_language_0()
    {
        UseThreeLanguages(LanguageDetectionMode.ChosenAndSave);
        // A German device must make no difference in this mode: without a stored choice the result
        // is 0, not 2. LoadedLanguageIndex stays -1 because nothing was loaded, yet the language
        // selected is stored as "en".
        Locale.Identifier = "de-DE";

        var manager = Start();

        Assert.Equal(0, manager.CurrentLanugageIndex);
        Assert.Equal(-1, manager.LoadedLanguageIndex);
        Assert.True(LogCapture.Contains(LogLevel.Error, "SaveLoadManager - no value for key \"language\""));
        Assert.Equal("en", Store.GetString("language"));
    }

    /// <summary>
    /// A stored "fr" wins over a German device in both modes that look at it, and LanguageID mode
    /// ignores it. With nothing stored, ChosenOrLanguageID asks the device, where "fr_CA.UTF-8" is
    /// matched by its beginning.
    /// </summary>
    [Theory]
    [InlineData(LanguageDetectionMode.ChosenAndSave, "fr", "de-DE", 1)]
    [InlineData(LanguageDetectionMode.ChosenOrLanguageID, "fr", "de-DE", 1)]
    [InlineData(LanguageDetectionMode.ChosenOrLanguageID, null, "de-DE", 2)]
    [InlineData(LanguageDetectionMode.ChosenOrLanguageID, null, "fr_CA.UTF-8", 1)]
    [InlineData(LanguageDetectionMode.LanguageID, "fr", "de-DE", 2)]
    public void The_first_language_follows_the_mode_the_stored_choice_and_the_device(LanguageDetectionMode mode, string? stored, string device, int expected)
    {
        UseThreeLanguages(mode);
        Locale.Identifier = device;
        if (stored is not null)
        {
            Store.SetString("language", stored);
        }

        var manager = Start();

        Assert.Equal(expected, manager.CurrentLanugageIndex);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_stored_choice_is_loaded_and_logged_and_one_that_no_longer_exists_falls_back_to_language_0()
    {
        UseThreeLanguages(LanguageDetectionMode.ChosenOrLanguageID);
        Store.SetString("language", "de");
        Assert.Equal(2, Start().LoadedLanguageIndex);
        Assert.True(LogCapture.Contains(LogLevel.Info, "Localization: Loaded language id \"de\""));

        // The first manager has to be gone before the next Start, or the new one would be the
        // second in the scene and remove itself.
        GameObject.Destroy(Scene.FindObject("Localisation"));
        Host.Step();
        Store.SetString("language", "klingon");
        var manager = Start();

        Assert.Equal(0, manager.CurrentLanugageIndex);
        Assert.True(LogCapture.Contains(LogLevel.Error, "Error - LocalizationDataManager - unknown language id \"klingon\""));
        // The unknown identifier does not stay in the store; the fallback's own identifier
        // replaces it.
        Assert.Equal("en", Store.GetString("language"));
    }

    [Fact]
    public void Lookups_return_values_formatted_values_or_the_key_itself_with_the_asker_as_context()
    {
        UseThreeLanguages();
        var manager = Start();
        // Starting without a stored choice logs an error of its own, which would upset the count
        // of two below.
        LogCapture.Clear();
        var asker = new object();

        Assert.Equal("Hello", manager.GetCurrentLanguageValueForKey("hello", asker));
        Assert.Equal("Level 7", manager.GetCurrentLanguageValueForKey("title", asker, ["7"]));
        Assert.Equal("nope", manager.GetCurrentLanguageValueForKey("nope", asker));
        Assert.Equal("nope", manager.GetCurrentLanguageValueForKey("nope", asker, ["7"]));

        var errors = LogCapture.Entries;
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("Value not found for language index 0 and key \"nope\", returning key, click for source", e.Message));
        // The context is the very object that asked, so a log entry can be traced to its source.
        Assert.All(errors, e => Assert.Same(asker, e.Context));
    }

    /// <summary>
    /// Indices -1 and 3 lie outside the three languages. Index 2 is within range but German has not
    /// been loaded, which gives a different message. Asked with parameters, that message contains
    /// "returning key" twice, and the test expects exactly that.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "Invalid current language index = -1 Data.Count = 3, returning key, click for source")]
    [InlineData(3, true, "Invalid current language index = 3 Data.Count = 3, returning key, click for source")]
    [InlineData(2, false, "Language at current index 2 is not loaded, returning key, click for source")]
    [InlineData(2, true, "Language at current index 2 is not loaded, returning key, returning key, click for source")]
    public void A_current_index_that_cannot_serve_gives_the_key_and_its_message(int index, bool withParameters, string message)
    {
        UseThreeLanguages();
        var manager = Start();
        LogCapture.Clear();
        // Set directly instead of through SetLanguage, which would load the language.
        manager.CurrentLanugageIndex = index;

        var text = withParameters ? manager.GetCurrentLanguageValueForKey("hello", this, ["x"]) : manager.GetCurrentLanguageValueForKey("hello", this);

        Assert.Equal("hello", text);
        Assert.Equal(message, Assert.Single(LogCapture.Entries).Message);
    }

    [Fact]
    public void A_language_is_read_from_its_files_only_the_first_time_it_is_used()
    {
        UseThreeLanguages();
        var manager = Start();
        manager.SetLanguage(1);
        // Overwrites the French file after it has been read. Going away and back must still give
        // "Bonjour", because the loaded texts are kept. German is never selected, so its flag
        // stays false.
        WriteFile("fr", "texts", "hello;;Salut\n");

        manager.SetLanguage(0);
        manager.SetLanguage(1);

        Assert.Equal("Bonjour", manager.GetCurrentLanguageValueForKey("hello", this));
        Assert.True(manager.IsDataLoadedList[0] && manager.IsDataLoadedList[1]);
        Assert.False(manager.IsDataLoadedList[2]);
    }

    [Fact]
    public void Asked_for_with_none_in_the_scene_the_manager_makes_itself_and_a_second_one_removes_itself()
    {
        UseThreeLanguages();
        Assert.False(LocalizationRuntimeManager.HasRawInstance);

        // Reading Instance creates the manager when the scene has none; HasRawInstance only
        // reports and creates nothing, as the check before shows.
        var made = LocalizationRuntimeManager.Instance;
        Assert.Equal(LocalizationRuntimeManager.ForcedObjectName, made.GameObject.Name);
        Assert.True(LocalizationRuntimeManager.HasRawInstance);
        Assert.Equal(0, made.CurrentLanugageIndex);

        var second = Start();
        // The second manager is gone after this step, and Instance still gives the first.
        Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(made, LocalizationRuntimeManager.Instance);
    }

    [Fact]
    public void Without_a_language_record_lookups_give_keys_and_switching_is_refused()
    {
        // The content folder holds no packaged record either, so there is no language to select.
        // The index stays -1, and both the step to the next language and the direct choice leave
        // it there without an announcement.
        LocalizationDataManager.Use(null);
        var manager = Start();

        manager.SetNextLanguage();
        manager.SetLanguage(0);

        Assert.Equal(-1, manager.CurrentLanugageIndex);
        Assert.Equal("hello", manager.GetCurrentLanguageValueForKey("hello", this));
        Assert.Empty(_changes);
        Assert.True(LogCapture.Contains(LogLevel.Warning, "Instance is null"));
    }
}

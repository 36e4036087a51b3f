/*
 * Runs the components that put localised text, fonts and pictures on UI objects against a live
 * language manager. StartLanguages holds a record of three languages (0 en, 1 fr, 2 de) and then
 * adds the manager, so it must run before a binder is switched on. BoundText then builds a label
 * whose binder fills it on activation, and the tests change language through the shared _manager
 * and read the label again. Listener counts on OnLanguageChanged show whether a binder is
 * subscribed once, twice or no longer.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.localisation;

namespace Claywheel.Tests.Game.localisation;

public sealed class LocalizationBinderTests : LocalisationTest
{
    /// <summary>
    /// Stays null until StartLanguages has run, so each test calls that first.
    /// </summary>
    private LocalizationRuntimeManager _manager = null!;

    /// <summary>
    /// The record is held before the manager is added, because the manager picks its language from
    /// it. LanguageID mode uses the device locale, and the fixed "en-US" begins with "en", so every
    /// test here starts at index 0.
    /// </summary>
    private void StartLanguages()
    {
        UseThreeLanguages(LanguageDetectionMode.LanguageID);
        _manager = NewObject("Localisation").AddComponent<LocalizationRuntimeManager>();
    }

    /// <summary>
    /// Builds the label inactive so that the key and whatever configure sets are in place before
    /// activation, when the binder first reads them. The font starts as "untouched" to show whether
    /// the binder wrote to it.
    /// </summary>
    private (Text Text, LocalizationUITextAssign Binder) BoundText(string key, Action<LocalizationUITextAssign>? configure = null)
    {
        var go = NewObject("Label " + key, active: false);
        var text = go.AddComponent<Text>();
        text.Font = "untouched";
        var binder = go.AddComponent<LocalizationUITextAssign>();
        binder.ContentKey = key;
        configure?.Invoke(binder);
        go.SetActive(true);
        return (text, binder);
    }

    [Fact]
    public void A_text_binder_fills_its_text_and_follows_every_change_of_language()
    {
        StartLanguages();
        var (text, _) = BoundText("hello");
        Assert.Equal("Hello", text.Value);

        _manager.SetLanguage(1);
        Assert.Equal("Bonjour", text.Value);
        _manager.SetNextLanguage();
        Assert.Equal("Hallo", text.Value);
        // UsePlainText is left at its default here, and in that state the binder changes the value
        // but not the font.
        Assert.Equal("untouched", text.Font);
    }

    [Fact]
    public void A_binder_switched_off_during_a_change_catches_up_when_switched_on_without_subscribing_twice()
    {
        StartLanguages();
        var (text, binder) = BoundText("hello");
        // Counted while the binder is already subscribed, so a second subscription after switching
        // it back on would show as one more.
        var listeners = _manager.OnLanguageChanged.GetListenerCount();

        binder.GameObject.SetActive(false);
        _manager.SetLanguage(1);
        // The change to French does not reach the label while its object is off; activation has to
        // bring it up to date.
        Assert.Equal("Hello", text.Value);

        binder.GameObject.SetActive(true);
        Assert.Equal("Bonjour", text.Value);
        Assert.Equal(listeners, _manager.OnLanguageChanged.GetListenerCount());
        Assert.Equal(1, binder.LastLanguageIndexAssigned);
    }

    /// <summary>
    /// With localize on, each parameter is itself looked up as a key: "word" and "hello" become
    /// "mot" and "Bonjour" in "{0} sur {1}". With it off they go in unchanged, in either language.
    /// A key that no file holds is shown as the text itself.
    /// </summary>
    [Theory]
    [InlineData("title", new[] { "7" }, false, "Level 7", "Niveau 7")]
    [InlineData("count", new[] { "word", "hello" }, true, "word of Hello", "mot sur Bonjour")]
    [InlineData("count", new[] { "word", "hello" }, false, "word of hello", "word sur hello")]
    [InlineData("missing", new string[0], false, "missing", "missing")]
    public void Parameters_fill_the_placeholders_as_given_or_translated(string key, string[] parameters, bool localize, string english, string french)
    {
        StartLanguages();
        var (text, _) = BoundText(key, b =>
        {
            b.Params = parameters;
            b.LocalizeParameters = localize;
        });
        Assert.Equal(english, text.Value);

        _manager.SetLanguage(1);
        Assert.Equal(french, text.Value);
    }

    [Fact]
    public void A_value_asking_for_more_parameters_than_given_leaves_the_text_as_it_was_and_logs()
    {
        StartLanguages();
        var (text, binder) = BoundText("hello");
        // Cleared so that the single error counted below can only come from the setup call.
        LogCapture.Clear();

        // The value is "{0} of {1}" but only one parameter is given, so formatting fails and the
        // earlier "Hello" must remain.
        binder.SetupKeyAndLocalize("count", ["1"]);

        Assert.Equal("Hello", text.Value);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void External_setup_changes_the_key_keeps_earlier_parameters_when_given_none_and_subscribes_when_it_waits_for_it()
    {
        StartLanguages();
        // With setup on activation off, the binder stays empty and unsubscribed until the first
        // SetupKeyAndLocalize call, which also subscribes it.
        var (text, binder) = BoundText("title", b =>
        {
            b.ShouldSubscribeAndSetupInEnable = false;
            b.ShouldSubscribeAndSetupOnFirstExternalSetup = true;
        });
        Assert.Equal(string.Empty, text.Value);
        Assert.False(binder.IsSubscribed);

        binder.SetupKeyAndLocalize("title", ["3"]);
        Assert.Equal("Level 3", text.Value);
        // An empty parameter list means "keep what you have", so the "3" from the call before
        // still fills the placeholder, also after the switch to French.
        binder.SetupKeyAndLocalize("title", []);
        Assert.Equal("Level 3", text.Value);
        Assert.True(binder.IsSubscribed);

        _manager.SetLanguage(1);
        Assert.Equal("Niveau 3", text.Value);
    }

    [Fact]
    public void The_rich_text_takes_the_language_font_of_its_slot_and_raw_text_the_right_font()
    {
        StartLanguages();
        var (text, binder) = BoundText("hello", b =>
        {
            b.UsePlainText = false;
            // Slot 1 is the second font of each language, which the record helper names with
            // "-bold".
            b.FontIndex = 1;
        });
        Assert.Equal("en-bold", text.Font);

        _manager.SetLanguage(2);
        Assert.Equal("de-bold", text.Font);
        binder.SetRawValueExplicit("Ada");
        Assert.Equal("Ada", text.Value);

        var typed = NewObject("Typed", active: false);
        var typedText = typed.AddComponent<Text>();
        var input = typed.AddComponent<LocalizationInputKeyUITextAssign>();
        // The language is German by now, so the key shown on activation gives "Wort" in that
        // language's first font. Raw text then takes the record's DefaultInputKeyFontAsset,
        // "typed", instead of a language font.
        input.NoneKey = "word";
        typed.SetActive(true);
        Assert.Equal("Wort", typedText.Value);
        Assert.Equal("de-regular", typedText.Font);
        input.SetRawValueExplicit("Grace");
        Assert.Equal(("Grace", "typed"), (typedText.Value, typedText.Font));
        input.ClearText();
        Assert.Equal(string.Empty, typedText.Value);
    }

    [Fact]
    public void Pieces_join_keys_formatted_keys_and_raw_text_and_the_font_binder_changes_only_the_font()
    {
        StartLanguages();
        var go = NewObject("Joined", active: false);
        var text = go.AddComponent<Text>();
        var joined = go.AddComponent<LocalizationUITextAssignMultipleKey>();
        // A piece without IsKey is used literally, so " - " keeps its spaces. A key piece is
        // looked up and filled with its own Params, and the results are joined in list order.
        joined.Pieces =
        [
            new LocalizationPiece { KeyOrRawValue = "hello", IsKey = true },
            new LocalizationPiece { KeyOrRawValue = " - " },
            new LocalizationPiece { KeyOrRawValue = "title", IsKey = true, Params = ["2"] },
        ];
        go.SetActive(true);
        Assert.Equal("Hello - Level 2", text.Value);

        var numberObject = NewObject("Number", active: false);
        var number = numberObject.AddComponent<Text>();
        number.Value = "42";
        // This binder has no key; after the change "42" must still be there and only the font may
        // differ.
        numberObject.AddComponent<LocalizationUIFontOnlyAssign>();
        numberObject.SetActive(true);

        _manager.SetLanguage(1);
        Assert.Equal("Bonjour - Niveau 2", text.Value);
        Assert.Equal(("42", "fr-regular"), (number.Value, number.Font));
    }

    [Fact]
    public void The_image_binder_shows_the_language_picture_of_its_key()
    {
        StartLanguages();
        var record = LocalizationDataManager.Instance!;
        var en = new Sprite(new Texture2D(1, 1));
        var fr = new Sprite(new Texture2D(1, 1));
        record.LanguageSpriteData.Add(new LocalizationSpriteData
        {
            Key = "logo",
            LanguageSpriteDataList = [new LanguageSpriteData { LanguageID = "en", Sprite = en }, new LanguageSpriteData { LanguageID = "fr", Sprite = fr }],
        });
        // The pictures were added after the record was put to use, so it is reloaded before the
        // binder asks for "logo".
        record.ReloadData();
        var go = NewObject("Logo", active: false);
        var image = go.AddComponent<Image>();
        var binder = go.AddComponent<LocalizationSpriteUIImageAssign>();
        binder.ContentKey = "logo";
        // Unlike the text binder, this one still fills its image on activation and follows the
        // later change with the flag off.
        binder.ShouldSubscribeAndSetupInEnable = false;
        go.SetActive(true);
        Assert.Same(en, image.Sprite);

        _manager.SetLanguage(1);
        Assert.Same(fr, image.Sprite);
    }

    [Fact]
    public void A_destroyed_binder_stops_listening()
    {
        StartLanguages();
        var listeners = _manager.OnLanguageChanged.GetListenerCount();
        var (_, binder) = BoundText("hello");
        Assert.Equal(listeners + 1, _manager.OnLanguageChanged.GetListenerCount());

        GameObject.Destroy(binder.GameObject);
        // The count is read only after a step, so that a removal carried out at the end of the
        // frame has happened.
        Host.Step();

        Assert.Equal(listeners, _manager.OnLanguageChanged.GetListenerCount());
        // A listener left behind would be called by this change; no error may be logged.
        _manager.SetLanguage(1);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }
}

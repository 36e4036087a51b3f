/*
 * Gathers localisation keys by three routes, a text search of the source folder, a walk through
 * the built scene and the language files themselves, and requires their union in each language.
 * Other tests check that the fonts cover the characters, that visible texts come from the current
 * language and that the selector steps round the full list. Tests on the data alone need only the
 * Shipped record, which the base constructor has reset; those that touch the scene or the HUD must
 * call BuildReturning first. Problems are mostly collected in a list and asserted empty at the
 * end, so one run reports them together.
 */
using System.Text.RegularExpressions;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.localisation;

/// <summary>The shipped languages against the keys that the code, the scene and the files use, and what the screens show.</summary>
public sealed partial class LanguageContentTests : HudFlowTest
{
    /// <summary>
    /// Finds whole string literals that start with UI_ or Tutorial_; group 1 is the key without its
    /// quotes. A key put together at run time, such as "UI_level_{n}", does not match and escapes
    /// the search.
    /// </summary>
    [GeneratedRegex("\"((?:UI|Tutorial)_[A-Za-z0-9_]+)\"")]
    private static partial Regex KeyLiteral();

    private static LocalizationDataManager Shipped => LocalizationDataManager.Instance!;

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. At the drive
    /// root the parent is null and the assertion fails, so these tests need the source tree around
    /// them.
    /// </summary>
    private static string SourceFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, ContentLibrary.SolutionFileName)))
            {
                dir = dir.Parent;
            }

            Assert.NotNull(dir);
            return Path.Combine(dir!.FullName, "src");
        }
    }

    /// <summary>
    /// Reads the files lazily and may yield a key more than once; the caller puts the result into a
    /// set.
    /// </summary>
    private static IEnumerable<string> KeysNamedInCode()
    {
        foreach (var file in Directory.EnumerateFiles(SourceFolder, "*.cs", SearchOption.AllDirectories))
        {
            // Separators on both sides limit the match to a folder named exactly "obj", which
            // holds build output and not source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (Match match in KeyLiteral().Matches(File.ReadAllText(file)))
            {
                yield return match.Groups[1].Value;
            }
        }
    }

    /// <summary>
    /// Needs a built scene. Inactive objects are included because the screens that aren't open are
    /// switched off, and their keys count too.
    /// </summary>
    private IEnumerable<string> KeysBoundInTheScene()
    {
        var binders = new List<LocalizationUITextAssign>();
        Scene.FindAll(binders, includeInactive: true);
        foreach (var binder in binders)
        {
            yield return binder.ContentKey;
        }

        var pieces = new List<LocalizationUITextAssignMultipleKey>();
        Scene.FindAll(pieces, includeInactive: true);
        foreach (var joined in pieces)
        {
            foreach (var piece in joined.Pieces)
            {
                // Pieces that are not keys are literal text and have nothing to look up.
                if (piece.IsKey)
                {
                    yield return piece.KeyOrRawValue;
                }
            }
        }

        // The HUD writes these texts itself, so no binder in the scene carries their keys.
        yield return Hud.PrefixTextLevelKey;
        yield return Hud.PrefixTextBonusLevelKey;
        yield return Hud.PrefixTextTutorialLevelKey;
        yield return Hud.FloatingTextValuePerfect;
        foreach (var key in Hud.FloatingTextValues)
        {
            yield return key;
        }
    }

    [Fact]
    public void The_shipped_languages_read_without_a_fault_and_name_themselves_distinctly()
    {
        var record = Shipped;
        Assert.True(record.LanguageCount >= 8);
        var names = new HashSet<string>();
        for (var i = 0; i < record.LanguageCount; i++)
        {
            var language = record.GetLanguageDataForIndex(i);
            Assert.NotEmpty(record.LoadLanguage(i));
            // Add returns false for a name already seen, which makes this the check for
            // duplicates.
            Assert.True(names.Add(language.NativeLanguageName), language.NativeLanguageName);
            Assert.NotEmpty(language.LanguageIDsList);
            // The ID must lead back to the same index; two languages sharing an ID would fail
            // here.
            Assert.Equal(i, record.GetIndexForLanguageID(language.LanguageID));
        }

        foreach (var id in new[] { "en", "fr", "de", "es", "it", "pt-BR", "ru", "tr" })
        {
            Assert.True(record.LanguageIDToDataIndex.ContainsKey(id), id);
        }

        // Catches faults that reading only logs and does not throw.
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void The_shipped_fonts_draw_every_character_of_every_language()
    {
        var record = Shipped;
        // The line break is added by hand, since it needs no glyph.
        var drawn = new HashSet<int>(global::Claywheel.Engine.Raylib.Text.FontLibrary.Codepoints) { '\n' };
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < record.LanguageCount; i++)
        {
            var language = record.GetLanguageDataForIndex(i);
            foreach (var text in record.LoadLanguage(i).Values.Append(language.NativeLanguageName))
            {
                // Runes are whole code points, so a character stored as a surrogate pair is looked
                // up once and not as two halves. A missing é would be reported as U+00E9.
                foreach (var rune in text.EnumerateRunes())
                {
                    if (!drawn.Contains(rune.Value))
                    {
                        missing.Add($"{language.LanguageID}: U+{rune.Value:X4} in \"{text}\"");
                    }
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Every_key_used_in_code_in_the_scene_or_in_any_language_file_exists_in_every_language()
    {
        BuildReturning();
        var record = Shipped;
        var languages = new List<Dictionary<string, string>>();
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < record.LanguageCount; i++)
        {
            var language = record.LoadLanguage(i);
            languages.Add(language);
            // Taking keys from all languages means that a key present in just one is reported as
            // missing from the others.
            keys.UnionWith(language.Keys);
        }

        var inCode = new SortedSet<string>(KeysNamedInCode(), StringComparer.Ordinal);
        // These two known keys prove that both sources were really read; an empty set would let
        // the test pass without checking anything.
        Assert.Contains("UI_gameplay_ab_new_bonus_level", keys);
        Assert.Contains("UI_gameplay_level", inCode);
        keys.UnionWith(inCode);
        keys.UnionWith(KeysBoundInTheScene());

        var missing = new List<string>();
        for (var i = 0; i < languages.Count; i++)
        {
            foreach (var key in keys)
            {
                // A blank translation counts as missing.
                if (!languages[i].TryGetValue(key, out var value) || string.IsNullOrWhiteSpace(value))
                {
                    missing.Add(record.GetLanguageDataForIndex(i).LanguageID + ": " + key);
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Every_visible_word_on_every_screen_comes_from_the_current_language()
    {
        BuildReturning(levelIndex: 6, maxScore: 120);
        var texts = new List<Text>();
        var faults = new List<string>();
        for (var index = 0; index < Languages.LanguageCount; index++)
        {
            Languages.SetLanguage(index);
            // The selector shows the language's own name, which need not be among its translated
            // values, so it is allowed separately.
            var values = new HashSet<string>(Languages.Data[index].Values) { Languages.GetNativeLanguageNameForIndex(index) };

            // Compares each active text as a whole with the current language's values, so a
            // translated word joined to other text is a fault as well. Texts without letters, such
            // as "7" or "50%", pass.
            void Check(string where)
            {
                texts.Clear();
                Scene.FindAll(texts);
                foreach (var text in texts)
                {
                    var shown = text.Value;
                    if (shown.Any(char.IsLetter) && !values.Contains(shown))
                    {
                        faults.Add($"{Languages.GetCurrentLanguageID()} {where}: {text.GameObject.Name} shows \"{shown}\"");
                    }
                }
            }

            Check("menu");
            PlayLevel(6);
            // Spawns a praise word so that floating texts are checked too.
            Gameplay.OnReportDifferenceAchieved.Invoke();
            Check("gameplay");
            Go<GameStatePaused>();
            Check("pause");
            Go<GameStateGameplay>();
            Score.OnNewRecordReached.Invoke(true);
            Go<GameStateLevelWon>();
            Check("won");
            // PlayLevel starts from the menu, so the won screen has to be left before the level
            // can be played again and lost.
            Go<GameStateMenu>();
            PlayLevel(6);
            Go<GameStateGameOver>();
            Check("lost");
            Go<GameStateMenu>();
            // Lets the praise texts run out; one left over in the old language would be reported
            // as a fault in the next.
            Host.Step(90);
        }

        Assert.Empty(faults);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_language_control_steps_through_every_language_showing_its_own_name()
    {
        BuildReturning();
        var selector = Scene.Find<LanguageSelectorUI>()!;
        var names = new List<string>();
        // Each name is read before the click, so the list begins with the starting language, and
        // as many clicks as there are languages lead back to index 0.
        for (var i = 0; i < Languages.LanguageCount; i++)
        {
            names.Add(selector.NameText!.Value);
            selector.NextButton!.Click();
        }

        Assert.Equal("English", names[0]);
        Assert.Contains("Русский", names);
        Assert.Contains("Português (Brasil)", names);
        Assert.Equal(names.Count, new HashSet<string>(names).Count);
        Assert.Equal(0, Languages.CurrentLanugageIndex);

        // Stepping back from index 0 wraps to the last language, and the choice is stored at once
        // under its ID.
        selector.PreviousButton!.Click();
        Assert.Equal(Languages.LanguageCount - 1, Languages.CurrentLanugageIndex);
        Assert.Equal(Languages.GetCurrentLanguageID(), SettingsStore.Current.GetString(SaveLoadManager.LANGUAGE_KEY));
    }
}

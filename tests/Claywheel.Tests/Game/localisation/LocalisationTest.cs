using Claywheel.Engine.Content;
using Claywheel.Game.localisation;
using Claywheel.Game.platform;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.localisation;

/// <summary>A device locale that says what the test wants.</summary>
public sealed class FixedLocale(string identifier, SystemLanguage language = SystemLanguage.Unknown) : ILocalePlugin
{
    public string Identifier { get; set; } = identifier;

    public SystemLanguage Language { get; set; } = language;

    public string GetPreciseLocaleIdentifier() => Identifier;

    public SystemLanguage GetSystemLanguage() => Language;
}

/// <summary>
/// A content folder of the test's own, a language record held in place of the shipped one, and a fixed device
/// locale; all three are put back afterwards.
/// </summary>
public abstract class LocalisationTest : SceneTest
{
    private readonly ContentLibrary _previousContent;
    private readonly ILocalePlugin _previousLocale;

    protected LocalisationTest()
    {
        _previousContent = ContentLibrary.Current;
        _previousLocale = LocalePlugin.Current;
        Folder = Directory.CreateTempSubdirectory("claywheel-lang-").FullName;
        ContentLibrary.Current = new ContentLibrary(Folder);
        Locale = new FixedLocale("en-US", SystemLanguage.English);
        LocalePlugin.Current = Locale;
    }

    protected string Folder { get; }

    protected FixedLocale Locale { get; }

    public override void Dispose()
    {
        base.Dispose();
        LocalizationDataManager.Use(null);
        ContentLibrary.Current = _previousContent;
        LocalePlugin.Current = _previousLocale;
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a text file of a language folder (the name without ".txt").</summary>
    protected void WriteFile(string folder, string name, string text)
    {
        var dir = Path.Combine(Folder, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".txt"), text);
    }

    protected static LanguageData Language(string id, string folder, params string[] localeIds) => new()
    {
        LanguageID = id,
        RootFolderLocation = folder,
        NativeLanguageName = id.ToUpperInvariant(),
        LanguageIDsList = [.. localeIds],
        FontDataAssetList = [new LanguageFontData { FontAsset = id + "-regular" }, new LanguageFontData { FontAsset = id + "-bold" }],
    };

    /// <summary>A record of <paramref name="languages"/> held as the instance.</summary>
    protected static LocalizationDataManager UseRecord(LanguageDetectionMode mode, params LanguageData[] languages)
    {
        var record = new LocalizationDataManager { LanguageDetectionMode = mode, LanguageDataList = [.. languages] };
        record.DefaultFontAsset.FontAsset = "fallback";
        record.DefaultInputKeyFontAsset.FontAsset = "typed";
        LocalizationDataManager.Use(record);
        return record;
    }

    /// <summary>Three languages with a few texts each: en, fr, de.</summary>
    protected LocalizationDataManager UseThreeLanguages(LanguageDetectionMode mode = LanguageDetectionMode.ChosenAndSave)
    {
        WriteFile("en", "texts", "title;;Level {0}\nhello;;Hello\nword;;word\ncount;;{0} of {1}\n");
        WriteFile("fr", "texts", "title;;Niveau {0}\nhello;;Bonjour\nword;;mot\ncount;;{0} sur {1}\n");
        WriteFile("de", "texts", "title;;Level {0}\nhello;;Hallo\nword;;Wort\ncount;;{0} von {1}\n");
        return UseRecord(mode, Language("en", "en", "en"), Language("fr", "fr", "fr"), Language("de", "de", "de"));
    }
}

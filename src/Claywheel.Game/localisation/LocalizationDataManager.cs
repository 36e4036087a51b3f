using System.Text.Json.Serialization;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.platform;

namespace Claywheel.Game.localisation;

/// <summary>
/// The packaged list of languages, with the loader that turns a language's text files into its key-to-text
/// dictionary, the device-language detection and the per-language fonts and images. It holds no current
/// language; that is <see cref="LocalizationRuntimeManager"/>'s. One record per process, read on first use
/// from the content under <see cref="ResourcePath"/>.
/// <para>
/// Text files: every text file of a language's folder, read in file-name order and merged. One
/// "key;;value" per line (blanks around key and value trimmed), "#" at the very start of a line for a comment,
/// "_newline_" in a value for a line break. Lines that break the format are dropped and logged; the first value
/// of a key wins.
/// </para>
/// </summary>
public sealed class LocalizationDataManager
{
    public const string ResourcePath = "LocalizationDataManager";

    /// <summary>Line separators of the text files, tried in this order at every position.</summary>
    public static readonly string[] NewlineSplit = ["\r\n", "\r", "\n"];

    private static readonly LanguageData NoLanguage = new();
    private static LocalizationDataManager? _instance;

    public LanguageDetectionMode LanguageDetectionMode = LanguageDetectionMode.LanguageID;

    /// <summary>Returned by the device detection when nothing matches.</summary>
    public int DefaultLanguageIndex;

    /// <summary>The languages; a language's position here is its index everywhere in the game.</summary>
    public List<LanguageData> LanguageDataList = [];

    public List<LocalizationSpriteData> LanguageSpriteData = [];

    [JsonIgnore]
    public Dictionary<string, int> LanguageSpriteDataKeyToIndex = [];

    [JsonIgnore]
    public Sprite? DefaultLocalizationSprite;

    /// <summary>Served when a font slot cannot be.</summary>
    public LanguageFontData DefaultFontAsset = new();

    /// <summary>For texts whose content is chosen at run time (a typed name, for example).</summary>
    public LanguageFontData DefaultInputKeyFontAsset = new();

    public string[] ContentDelimiter = [";;"];

    public char CommentCharacter = '#';

    public string NewlineToken = "_newline_";

    public bool LogDuplicateKeys = true;

    public bool LogInvalidDelimiterLine = true;

    public bool LogInvalidNoDelimiterLine = true;

    /// <summary>Master switch: when false no loading problem is logged.</summary>
    public bool DoLogToConsole = true;

    [JsonIgnore]
    public int LanguageCount;

    [JsonIgnore]
    public Dictionary<string, int> LanguageIDToDataIndex = [];

    /// <summary>
    /// The record. While none is held every use tries to read it from the content; when that fails the use
    /// logs the warning "Instance is null" and yields null.
    /// </summary>
    public static LocalizationDataManager? Instance
    {
        get
        {
            if (_instance is null)
            {
                var loaded = ContentLibrary.Current.Load<LocalizationDataManager>(ResourcePath);
                if (loaded is null)
                {
                    Log.Warning("Instance is null");
                    return null;
                }

                loaded.ReloadData();
                _instance = loaded;
            }

            return _instance;
        }
    }

    /// <summary>Replaces the held record (tools and tests); null makes the next use read the content again.</summary>
    public static void Use(LocalizationDataManager? record)
    {
        record?.ReloadData();
        _instance = record;
    }

    public void Initialize() => ReloadData();

    /// <summary>Rebuilds the derived tables from the lists.</summary>
    public void ReloadData()
    {
        LanguageIDToDataIndex.Clear();
        for (var i = 0; i < LanguageDataList.Count; i++)
        {
            LanguageIDToDataIndex[LanguageDataList[i].LanguageID] = i;
        }

        LanguageCount = LanguageDataList.Count;
        LanguageSpriteDataKeyToIndex.Clear();
        for (var i = 0; i < LanguageSpriteData.Count; i++)
        {
            LanguageSpriteDataKeyToIndex[LanguageSpriteData[i].Key] = i;
        }
    }

    /// <summary>The language at <paramref name="index"/>; out of range logs and gives language 0.</summary>
    public LanguageData GetLanguageDataForIndex(int index)
    {
        if (index >= 0 && index < LanguageCount)
        {
            return LanguageDataList[index];
        }

        Log.Error("Error - LocalizationDataManager - Invalid index " + index + " language count = " + LanguageCount);
        return LanguageCount > 0 ? LanguageDataList[0] : NoLanguage;
    }

    /// <summary>The index of the language with that identifier; an unknown identifier logs and gives 0.</summary>
    public int GetIndexForLanguageID(string languageID)
    {
        if (languageID is not null && LanguageIDToDataIndex.TryGetValue(languageID, out var index))
        {
            return index;
        }

        Log.Error("Error - LocalizationDataManager - unknown language id \"" + languageID + "\"");
        return 0;
    }

    public LanguageData GetLanguageDataForID(string languageID) => GetLanguageDataForIndex(GetIndexForLanguageID(languageID));

    /// <summary>The first language whose system language is the device's; <see cref="DefaultLanguageIndex"/> when none is.</summary>
    public int GetLanguageIndexBySystemLanguage()
    {
        var device = LocalePlugin.Current.GetSystemLanguage();
        for (var i = 0; i < LanguageDataList.Count; i++)
        {
            if (LanguageDataList[i].SystemLanguage == device)
            {
                return i;
            }
        }

        return DefaultLanguageIndex;
    }

    /// <summary>
    /// The language whose locale list matches the device's precise locale: both lower-cased without "-" and "_",
    /// the device's equal to an entry or beginning with it; languages and entries in list order, first hit wins.
    /// </summary>
    public int GetLanguageIndexByLanguageID()
    {
        var raw = LocalePlugin.Current.GetPreciseLocaleIdentifier() ?? string.Empty;
        var device = NormaliseLocale(raw);
        for (var i = 0; i < LanguageDataList.Count; i++)
        {
            foreach (var id in LanguageDataList[i].LanguageIDsList)
            {
                var entry = NormaliseLocale(id ?? string.Empty);
                if (device.StartsWith(entry, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        Log.Error("Localization - \"" + raw + "\" not found, returning default/0/english");
        return DefaultLanguageIndex;
    }

    public static string NormaliseLocale(string identifier) =>
        identifier.ToLowerInvariant().Replace("-", string.Empty, StringComparison.Ordinal).Replace("_", string.Empty, StringComparison.Ordinal);

    public LanguageFontData GetNativeFontAsset(int languageIndex)
    {
        var language = GetLanguageDataForIndex(languageIndex);
        return GetFontAsset(languageIndex, language.NativeFontIndex);
    }

    /// <summary>The font in slot <paramref name="fontIndex"/>; a negative slot asks for the main font; a slot beyond the list logs and gives the default.</summary>
    public LanguageFontData GetFontAsset(int languageIndex, int fontIndex)
    {
        var fonts = GetLanguageDataForIndex(languageIndex).FontDataAssetList;
        if (fontIndex < 0)
        {
            return fonts.Count > 0 ? fonts[0] : DefaultFontAsset;
        }

        if (fontIndex >= fonts.Count)
        {
            Log.Error("Invalid font index " + fontIndex + " for language index " + languageIndex + ", returning default");
            return DefaultFontAsset;
        }

        return fonts[fontIndex];
    }

    /// <summary>The image of <paramref name="key"/> for the language; a key without a record logs and gives <see cref="DefaultLocalizationSprite"/>.</summary>
    public Sprite? GetSpriteForIndex(string key, int languageIndex)
    {
        var languageID = GetLanguageDataForIndex(languageIndex).LanguageID;
        if (key is null || !LanguageSpriteDataKeyToIndex.TryGetValue(key, out var index))
        {
            Log.Error("No sprite found for key \"" + key + "\" and language id \"" + languageID + "\", returning default sprite");
            return DefaultLocalizationSprite;
        }

        return LanguageSpriteData[index].GetSprite(languageID);
    }

    /// <summary>Reads every text file of the language's folder anew and returns the merged dictionary; the raw texts are let go.</summary>
    public Dictionary<string, string> LoadLanguage(int languageIndex)
    {
        var language = GetLanguageDataForIndex(languageIndex);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = ContentLibrary.Current.LoadAllText(language.RootFolderLocation);
        foreach (var (name, text) in files)
        {
            ParseLanguageFile(name, text, result);
        }

        return result;
    }

    /// <summary>Adds the pairs of one file to <paramref name="into"/>; keys already there keep their value.</summary>
    public void ParseLanguageFile(string fileName, string text, Dictionary<string, string> into)
    {
        var lineNumber = 0;
        var position = 0;
        while (position <= text.Length)
        {
            var (end, next) = NextLineBreak(text, position);
            lineNumber++;
            ParseLine(fileName, lineNumber, text[position..end], into);
            if (next < 0)
            {
                break;
            }

            position = next;
        }
    }

    /// <summary>End of the line starting at <paramref name="start"/> and the start of the next one (-1 after the last).</summary>
    private static (int End, int Next) NextLineBreak(string text, int start)
    {
        for (var i = start; i < text.Length; i++)
        {
            foreach (var separator in NewlineSplit)
            {
                if (string.CompareOrdinal(text, i, separator, 0, separator.Length) == 0)
                {
                    return (i, i + separator.Length);
                }
            }
        }

        return (text.Length, -1);
    }

    private void ParseLine(string fileName, int lineNumber, string line, Dictionary<string, string> into)
    {
        if (line.Length == 0 || line[0] == CommentCharacter)
        {
            return;
        }

        if (!ContainsDelimiter(line))
        {
            if (DoLogToConsole && LogInvalidNoDelimiterLine)
            {
                Log.Error("Invalid line in file " + fileName + "\" line " + lineNumber + " \"" + line + "\"\nnot a comment (" + CommentCharacter + ") nor a delimited line (" + DelimiterText + ")");
            }

            return;
        }

        var pieces = line.Split(ContentDelimiter, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
        {
            if (DoLogToConsole && LogInvalidDelimiterLine)
            {
                Log.Error("Invalid line in file " + fileName + "\" line " + lineNumber + " \"" + line + "\"\nwrong amount of delimited (by \"" + DelimiterText + "\"content = " + pieces.Length);
            }

            return;
        }

        var key = pieces[0].Trim();
        var value = pieces[1].Trim();
        if (into.TryGetValue(key, out var stored))
        {
            if (DoLogToConsole && LogDuplicateKeys)
            {
                Log.Error("Warning line in file " + fileName + "\" line " + lineNumber + " \"" + line + "\"\nKey = \"" + key + "\" already present with value = \"" + stored + "\" new value = \"" + value + "\"");
            }

            return;
        }

        into.Add(key, NewlineToken.Length > 0 ? value.Replace(NewlineToken, "\n", StringComparison.Ordinal) : value);
    }

    private string DelimiterText => ContentDelimiter.Length == 1 ? ContentDelimiter[0] : string.Join(' ', ContentDelimiter);

    private bool ContainsDelimiter(string line)
    {
        foreach (var delimiter in ContentDelimiter)
        {
            if (delimiter.Length > 0 && line.Contains(delimiter, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}

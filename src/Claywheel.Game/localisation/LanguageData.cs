using System.Text.Json.Serialization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.platform;

namespace Claywheel.Game.localisation;

/// <summary>How the runtime picks the language at start.</summary>
public enum LanguageDetectionMode
{
    /// <summary>The language the player chose last, as stored; language 0 when none is stored.</summary>
    ChosenAndSave = 0,

    /// <summary>The device's system language.</summary>
    SystemLanguage = 1,

    /// <summary>The device's precise locale identifier.</summary>
    LanguageID = 2,

    /// <summary>The player's stored choice when there is one, else the device's precise locale (the usual desktop behaviour).</summary>
    ChosenOrLanguageID = 3,
}

/// <summary>One font choice: the font name the interface's text renderer resolves, and an optional material.</summary>
public sealed class LanguageFontData
{
    /// <summary>A font name for <see cref="Engine.UI.Text.Font"/>; empty means "leave the element's font".</summary>
    public string? FontAsset;

    [JsonIgnore]
    public Material? Material;
}

/// <summary>One language: its identifier, the folder of its text files, its own name, fonts and how the device selects it.</summary>
public sealed class LanguageData
{
    /// <summary>Unique; stored as the player's choice and used to find per-language images.</summary>
    public string LanguageID = string.Empty;

    /// <summary>Content folder whose every text file belongs to this language.</summary>
    public string RootFolderLocation = string.Empty;

    /// <summary>The language's name written in that language.</summary>
    public string NativeLanguageName = string.Empty;

    /// <summary>Slot of <see cref="FontDataAssetList"/> that can draw <see cref="NativeLanguageName"/>.</summary>
    public int NativeFontIndex;

    /// <summary>The fonts by slot; slot 0 is the main font.</summary>
    public List<LanguageFontData> FontDataAssetList = [];

    public SystemLanguage SystemLanguage = SystemLanguage.English;

    /// <summary>Locale identifiers that select this language; a bare language code catches every region.</summary>
    public List<string> LanguageIDsList = [];
}

/// <summary>The image of one language for a localised picture.</summary>
public sealed class LanguageSpriteData
{
    public string LanguageID = string.Empty;

    [JsonIgnore]
    public Sprite? Sprite;
}

/// <summary>One localised picture: the key interface elements ask for and its image per language (the first is the fallback).</summary>
public sealed class LocalizationSpriteData
{
    /// <summary>Name of the record in messages.</summary>
    public string Name = string.Empty;

    public string Key = string.Empty;

    public List<LanguageSpriteData> LanguageSpriteDataList = [];

    /// <summary>The image for <paramref name="languageID"/> (exact match), else the first entry's image with an error logged.</summary>
    public Sprite? GetSprite(string languageID)
    {
        foreach (var entry in LanguageSpriteDataList)
        {
            if (entry.LanguageID == languageID)
            {
                return entry.Sprite;
            }
        }

        Log.Error("No sprite found for language \"" + languageID + "\" in asset " + Name, this);
        return LanguageSpriteDataList.Count > 0 ? LanguageSpriteDataList[0].Sprite : null;
    }
}

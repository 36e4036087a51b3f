using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.core;

namespace Claywheel.Game.localisation;

/// <summary>
/// The current language of the whole game: picks it at start, loads each language's texts the first time it
/// is used, stores the player's choice under "language", switches on request and raises
/// <see cref="OnLanguageChanged"/>(previous, new) after every change. Lookups that fail return the key itself
/// and log one error with the asking component as context. At most one manager; it makes itself when missing.
/// </summary>
public sealed class LocalizationRuntimeManager : Component
{
    public const string ForcedObjectName = "LocalizationRuntimeManager_FORCED";

    private static readonly LanguageFontData NoFont = new();
    private static LocalizationRuntimeManager? _instance;

    public readonly SafeEvent<int, int> OnLanguageChanged = new();

    /// <summary>One dictionary per language index; empty until that language is loaded.</summary>
    public readonly List<Dictionary<string, string>> Data = [];

    public readonly List<bool> IsDataLoadedList = [];

    public int LanguageCount;

    /// <summary>-1 until start-up picks a language; from then on a loaded language.</summary>
    public int CurrentLanugageIndex = -1;

    private bool _didInitialize;
    private int _loadedLanguageIndex = -1;

    /// <summary>The manager: the one held, else the scene's, else a new object <see cref="ForcedObjectName"/>.</summary>
    public static LocalizationRuntimeManager Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                var found = Scene.Current?.Find<LocalizationRuntimeManager>(includeInactive: true);
                if (found is null)
                {
                    new GameObject(ForcedObjectName).AddComponent<LocalizationRuntimeManager>();
                }
                else
                {
                    // Asked for before its object woke: start it now so the asker gets a language.
                    found.StartUp();
                }
            }

            return _instance!;
        }
    }

    /// <summary>Whether a manager is held, without searching for or making one.</summary>
    public static bool HasRawInstance => Exists(_instance);

    /// <summary>The index read from the stored choice at start, or -1.</summary>
    public int LoadedLanguageIndex => _loadedLanguageIndex;

    private static LocalizationDataManager? Record => LocalizationDataManager.Instance;

    protected override void Awake() => StartUp();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void SetLanguage(int index)
    {
        if (index == CurrentLanugageIndex)
        {
            return;
        }

        var record = Record;
        if (record is null || index < 0 || index >= LanguageCount)
        {
            Log.Error("LocalizationRuntimeManager - refused language index " + index + "; there are " + LanguageCount + " languages", this);
            return;
        }

        var previous = CurrentLanugageIndex;
        CurrentLanugageIndex = index;
        if (!IsDataLoadedList[index])
        {
            Data[index] = record.LoadLanguage(index);
            IsDataLoadedList[index] = true;
        }

        SaveLoadManager.Save(SaveLoadManager.LANGUAGE_KEY, record.GetLanguageDataForIndex(index).LanguageID);
        OnLanguageChanged.Invoke(previous, index);
    }

    public void SetLanguage(string languageID)
    {
        var record = Record;
        if (record is not null)
        {
            SetLanguage(record.GetIndexForLanguageID(languageID));
        }
    }

    public void SetNextLanguage()
    {
        if (LanguageCount > 0)
        {
            SetLanguage((CurrentLanugageIndex + 1) % LanguageCount);
        }
    }

    public void SetPrevLanguage()
    {
        if (LanguageCount > 0)
        {
            SetLanguage((LanguageCount + CurrentLanugageIndex - 1) % LanguageCount);
        }
    }

    /// <summary>The current language's text for <paramref name="key"/>, or the key itself (with an error logged).</summary>
    public string GetCurrentLanguageValueForKey(string key, object? source)
    {
        key ??= string.Empty;
        var index = CurrentLanugageIndex;
        if (index < 0 || index >= LanguageCount)
        {
            Log.Error("Invalid current language index = " + index + " Data.Count = " + LanguageCount + ", returning key, click for source", source);
            return key;
        }

        if (!IsDataLoadedList[index])
        {
            Log.Error("Language at current index " + index + " is not loaded, returning key, click for source", source);
            return key;
        }

        if (Data[index].TryGetValue(key, out var value))
        {
            return value;
        }

        Log.Error("Value not found for language index " + index + " and key \"" + key + "\", returning key, click for source", source);
        return key;
    }

    /// <summary>As the plain lookup, with the found value formatted with <paramref name="parameters"/> ("{0}" takes the first).</summary>
    public string GetCurrentLanguageValueForKey(string key, object? source, string[]? parameters)
    {
        TryGetCurrentLanguageValueForKey(key, source, parameters, out var text);
        return text;
    }

    /// <summary>
    /// The formatted lookup; false when the value asks for more parameters than given, in which case
    /// <paramref name="text"/> is the value unformatted and the fault is logged. A missing key is not a
    /// formatting fault: it gives the key, unformatted, and true.
    /// </summary>
    public bool TryGetCurrentLanguageValueForKey(string key, object? source, string[]? parameters, out string text)
    {
        key ??= string.Empty;
        var index = CurrentLanugageIndex;
        if (index < 0 || index >= LanguageCount)
        {
            Log.Error("Invalid current language index = " + index + " Data.Count = " + LanguageCount + ", returning key, click for source", source);
            text = key;
            return true;
        }

        if (!IsDataLoadedList[index])
        {
            Log.Error("Language at current index " + index + " is not loaded, returning key, returning key, click for source", source);
            text = key;
            return true;
        }

        if (!Data[index].TryGetValue(key, out var value))
        {
            Log.Error("Value not found for language index " + index + " and key \"" + key + "\", returning key, click for source", source);
            text = key;
            return true;
        }

        var args = parameters ?? [];
        try
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, value, args);
            return true;
        }
        catch (FormatException)
        {
            Log.Error("Localization - the value of key \"" + key + "\" in language index " + index + " does not format with " + args.Length + " parameters", source);
            text = value;
            return false;
        }
    }

    public Sprite? GetCurrentLanguageSpriteForKey(string key)
    {
        var record = Record;
        if (CurrentLanugageIndex < 0 || CurrentLanugageIndex >= LanguageCount || record is null)
        {
            Log.Error("Invalid current language index = " + CurrentLanugageIndex + " Data.Count = " + LanguageCount, this);
            return record?.DefaultLocalizationSprite;
        }

        return record.GetSpriteForIndex(key, CurrentLanugageIndex);
    }

    public LanguageFontData GetCurrentLanguageFontAsset(int fontIndex) => Record?.GetFontAsset(CurrentLanugageIndex, fontIndex) ?? NoFont;

    public string GetCurrentLanguageID() => Record?.GetLanguageDataForIndex(CurrentLanugageIndex).LanguageID ?? string.Empty;

    public string GetNativeLanguageNameForIndex(int index) => Record?.GetLanguageDataForIndex(index).NativeLanguageName ?? string.Empty;

    public LanguageFontData GetNativeLanguageFontAssetForIndex(int index) => Record?.GetNativeFontAsset(index) ?? NoFont;

    /// <summary>Picks the first language by the record's detection mode; runs once, whoever asks first.</summary>
    private void StartUp()
    {
        if (Exists(_instance) && _instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        _instance = this;
        if (_didInitialize)
        {
            return;
        }

        _didInitialize = true;
        var record = Record;
        LanguageCount = record?.LanguageCount ?? 0;
        for (var i = 0; i < LanguageCount; i++)
        {
            Data.Add([]);
            IsDataLoadedList.Add(false);
        }

        if (record is null)
        {
            return;
        }

        switch (record.LanguageDetectionMode)
        {
            case LanguageDetectionMode.SystemLanguage:
                SetLanguage(record.GetLanguageIndexBySystemLanguage());
                break;
            case LanguageDetectionMode.LanguageID:
                SetLanguage(record.GetLanguageIndexByLanguageID());
                break;
            case LanguageDetectionMode.ChosenOrLanguageID:
                if (SettingsStore.Current.HasKey(SaveLoadManager.LANGUAGE_KEY))
                {
                    LoadLanguage();
                }
                else
                {
                    SetLanguage(record.GetLanguageIndexByLanguageID());
                }

                break;
            default:
                LoadLanguage();
                break;
        }
    }

    /// <summary>The stored choice: its index when it names a language, else language 0.</summary>
    private void LoadLanguage()
    {
        var index = 0;
        if (SaveLoadManager.Load(SaveLoadManager.LANGUAGE_KEY, out var languageID))
        {
            index = Record!.GetIndexForLanguageID(languageID);
            _loadedLanguageIndex = index;
            Log.Info("Localization: Loaded language id \"" + languageID + "\"");
            if (index < 0 || index >= LanguageCount)
            {
                Log.Error("Loaded invalid language index = " + index + ", resetting to 0", this);
                index = 0;
                _loadedLanguageIndex = 0;
            }
        }

        SetLanguage(index);
    }
}

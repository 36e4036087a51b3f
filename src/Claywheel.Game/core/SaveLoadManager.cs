using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;

namespace Claywheel.Game.core;

/// <summary>String values in the settings store, with every load written to the log.</summary>
public static class SaveLoadManager
{
    /// <summary>Key of the chosen language.</summary>
    public const string LANGUAGE_KEY = "language";

    public static void Save(string key, string value) => SettingsStore.Current.SetString(key, value);

    /// <summary>False, with an empty <paramref name="value"/> and an error in the log, when nothing is stored under <paramref name="key"/>.</summary>
    public static bool Load(string key, out string value)
    {
        var store = SettingsStore.Current;
        if (!store.HasKey(key))
        {
            value = string.Empty;
            Log.Error("SaveLoadManager - no value for key \"" + key + "\"");
            return false;
        }

        value = store.GetString(key);
        Log.Warning("SaveLoadManager - loaded key-value pair [" + key + "]->[" + value + "]");
        return true;
    }
}

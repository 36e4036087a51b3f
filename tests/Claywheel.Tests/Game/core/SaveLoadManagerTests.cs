/*
 * Checks string saving and loading against the current settings store: a save lands there under
 * its key, and a load returns a found flag, hands out the value and logs a single line.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class SaveLoadManagerTests : SceneTest
{
    [Theory]
    [InlineData(null, false, "", LogLevel.Error, "SaveLoadManager - no value for key \"language\"")]
    [InlineData("fr", true, "fr", LogLevel.Warning, "SaveLoadManager - loaded key-value pair [language]->[fr]")]
    [InlineData("", true, "", LogLevel.Warning, "SaveLoadManager - loaded key-value pair [language]->[]")]
    public void Load_reports_what_it_found(string? stored, bool found, string value, LogLevel level, string line)
    {
        // A null row leaves the key unsaved, so Load returns false and an empty string; the
        // empty-string row is saved and therefore counts as found.
        if (stored is not null)
        {
            SaveLoadManager.Save(SaveLoadManager.LANGUAGE_KEY, stored);
        }

        Assert.Equal(found, SaveLoadManager.Load(SaveLoadManager.LANGUAGE_KEY, out var loaded));
        Assert.Equal(value, loaded);
        Assert.Equal(1, LogCapture.Count(level, line));
        Assert.Single(LogCapture.Entries);
    }

    [Fact]
    public void Save_writes_the_string_into_the_settings_store()
    {
        SaveLoadManager.Save("k", "v");
        Assert.Equal("v", SettingsStore.Current.GetString("k"));
    }
}

/*
 * Checks how the desktop picks a locale and turns it into a language. The plugin takes its
 * environment lookup and its culture name as functions, so the tests pass in fixed values and do
 * not depend on the machine.
 */
using Claywheel.Game.platform;

namespace Claywheel.Tests.Game.platform;

public sealed class DesktopLocalePluginTests
{
    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, then LANG, then the culture. An empty variable counts as
    /// unset, and the encoding and the part after @ are cut off. C and POSIX give "en" and do not
    /// fall through to the culture, as the ru-RU rows show.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "en-GB", "de_DE")]
    [InlineData("fr_CA.UTF-8", "it_IT", "de_DE", "en-GB", "fr_CA")]
    [InlineData("", "pt_BR.utf8@custom", "de_DE", "en-GB", "pt_BR")]
    [InlineData(null, null, null, "tr-TR", "tr-TR")]
    [InlineData(null, null, "C.UTF-8", "ru-RU", "en")]
    [InlineData(null, null, "POSIX", "ru-RU", "en")]
    [InlineData(null, null, null, "", "en")]
    public void The_message_locale_of_the_environment_wins_over_the_system_culture(string? all, string? messages, string? lang, string culture, string expected)
    {
        // The indexer throws for a name that is not in the dictionary, so the plugin may ask for
        // these three variables alone.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var plugin = new DesktopLocalePlugin(name => environment[name], () => culture);

        Assert.Equal(expected, plugin.GetPreciseLocaleIdentifier());
    }

    /// <summary>
    /// The part before the underscore or hyphen decides, and an unlisted code gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("tr", SystemLanguage.Turkish)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void The_system_language_is_read_from_the_language_code(string identifier, SystemLanguage expected) =>
        Assert.Equal(expected, DesktopLocalePlugin.LanguageOf(identifier));
}

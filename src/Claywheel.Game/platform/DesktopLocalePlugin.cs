using System.Globalization;

namespace Claywheel.Game.platform;

/// <summary>
/// The device's locale on a desktop: the message locale of the environment (LC_ALL, then LC_MESSAGES, then
/// LANG, as the C library chooses it), else the user interface culture of the system. Encoding and modifier
/// ("de_DE.UTF-8@euro") are cut off. The "C" and "POSIX" locales speak English, and so does a machine that
/// names no locale at all.
/// </summary>
public sealed class DesktopLocalePlugin : ILocalePlugin
{
    public const string FallbackIdentifier = "en";

    private static readonly string[] VariablesInOrder = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private readonly Func<string, string?> _environment;
    private readonly Func<string> _systemCulture;

    public DesktopLocalePlugin()
        : this(Environment.GetEnvironmentVariable, static () => CultureInfo.CurrentUICulture.Name)
    {
    }

    /// <summary>A plugin that reads <paramref name="environment"/> and <paramref name="systemCulture"/> instead of the process's own.</summary>
    public DesktopLocalePlugin(Func<string, string?> environment, Func<string> systemCulture)
    {
        _environment = environment;
        _systemCulture = systemCulture;
    }

    public string GetPreciseLocaleIdentifier()
    {
        foreach (var name in VariablesInOrder)
        {
            var value = _environment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return Clean(value);
            }
        }

        return Clean(_systemCulture());
    }

    public SystemLanguage GetSystemLanguage() => LanguageOf(GetPreciseLocaleIdentifier());

    /// <summary>The language of a locale identifier, from its language code.</summary>
    public static SystemLanguage LanguageOf(string identifier)
    {
        var code = identifier;
        var cut = code.IndexOfAny(['-', '_']);
        if (cut >= 0)
        {
            code = code[..cut];
        }

        return code.ToLowerInvariant() switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "tr" => SystemLanguage.Turkish,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "sv" => SystemLanguage.Swedish,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "da" => SystemLanguage.Danish,
            "fi" => SystemLanguage.Finnish,
            "cs" => SystemLanguage.Czech,
            "hu" => SystemLanguage.Hungarian,
            "ro" => SystemLanguage.Romanian,
            "el" => SystemLanguage.Greek,
            "uk" => SystemLanguage.Ukrainian,
            "ar" => SystemLanguage.Arabic,
            "he" => SystemLanguage.Hebrew,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "zh" => SystemLanguage.Chinese,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string Clean(string? value)
    {
        var id = (value ?? string.Empty).Trim();
        var cut = id.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            id = id[..cut];
        }

        return id.Length == 0 || id == "C" || id == "POSIX" ? FallbackIdentifier : id;
    }
}

namespace Claywheel.Game.platform;

/// <summary>What the game asks the device about its language.</summary>
public interface ILocalePlugin
{
    /// <summary>The precise locale identifier: a language code, optionally a region after "-" or "_" ("pt-BR", "de_AT", "fr").</summary>
    string GetPreciseLocaleIdentifier();

    /// <summary>The device's language without its region.</summary>
    SystemLanguage GetSystemLanguage();
}

/// <summary>The locale plugin the game uses; the desktop one unless a host or a test sets another.</summary>
public static class LocalePlugin
{
    private static ILocalePlugin _current = new DesktopLocalePlugin();

    public static ILocalePlugin Current
    {
        get => _current;
        set => _current = value ?? new DesktopLocalePlugin();
    }
}

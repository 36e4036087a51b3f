using Claywheel.Engine.Settings;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>A screen's area on the desktop, in screen pixels (origin at the top left of the first screen).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// How the player left the window: its windowed size and position (kept while full screen, so that leaving full
/// screen brings them back) and whether it was full screen. Kept in the settings store and given back at the
/// next start, fitted to the screens there are then.
/// </summary>
public sealed record WindowState
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The smallest side the window is made or restored at (the window's own minimum).</summary>
    public const int MinSide = 200;

    public int Width { get; init; } = WindowOptions.DefaultWidth;

    public int Height { get; init; } = WindowOptions.DefaultHeight;

    /// <summary>The window's top left on the desktop; null lets the system place it.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>
    /// The state kept in <paramref name="store"/>, or null when none is kept. A kept value out of range (a hand-edited
    /// or damaged file) drops the whole state: the window then opens as it would at a first start.
    /// </summary>
    public static WindowState? Load(SettingsStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey))
        {
            return null;
        }

        int width = store.GetInt(WidthKey), height = store.GetInt(HeightKey);
        if (width < MinSide || height < MinSide || width > WindowOptions.MaxSide || height > WindowOptions.MaxSide)
        {
            return null;
        }

        var hasPosition = store.HasKey(XKey) && store.HasKey(YKey);
        return new WindowState
        {
            Width = width,
            Height = height,
            X = hasPosition ? store.GetInt(XKey) : null,
            Y = hasPosition ? store.GetInt(YKey) : null,
            Fullscreen = store.GetInt(FullscreenKey) != 0,
        };
    }

    /// <summary>Keeps the state in <paramref name="store"/>, every value in one change.</summary>
    public void Save(SettingsStore store)
    {
        store.SetAll(
            SettingsStore.Change.ForInt(WidthKey, Width),
            SettingsStore.Change.ForInt(HeightKey, Height),
            SettingsStore.Change.ForInt(XKey, X ?? 0),
            SettingsStore.Change.ForInt(YKey, Y ?? 0),
            SettingsStore.Change.ForInt(FullscreenKey, Fullscreen ? 1 : 0));
        if (X is null || Y is null)
        {
            store.DeleteKey(XKey);
            store.DeleteKey(YKey);
        }
    }

    /// <summary>
    /// This state fitted to <paramref name="screens"/> (the first is the main one): on the screen that holds the
    /// window's middle, else centred on the main screen (the screen it was on is gone or moved), never larger than
    /// that screen and wholly on it. Unchanged when no screen is known.
    /// </summary>
    public WindowState FitTo(ReadOnlySpan<ScreenArea> screens)
    {
        if (screens.Length == 0)
        {
            return this;
        }

        var screen = screens[0];
        var found = false;
        if (X is int x && Y is int y)
        {
            foreach (var s in screens)
            {
                if (s.Width > 0 && s.Height > 0 && s.Contains(x + (Width / 2), y + (Height / 2)))
                {
                    screen = s;
                    found = true;
                    break;
                }
            }
        }

        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return this;
        }

        var width = Math.Clamp(Width, Math.Min(MinSide, screen.Width), screen.Width);
        var height = Math.Clamp(Height, Math.Min(MinSide, screen.Height), screen.Height);
        if (X is null || Y is null)
        {
            return this with { Width = width, Height = height };
        }

        var left = found ? X.Value : screen.X + ((screen.Width - width) / 2);
        var top = found ? Y.Value : screen.Y + ((screen.Height - height) / 2);
        return this with
        {
            Width = width,
            Height = height,
            X = Math.Clamp(left, screen.X, screen.X + screen.Width - width),
            Y = Math.Clamp(top, screen.Y, screen.Y + screen.Height - height),
        };
    }
}

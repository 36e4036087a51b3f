/*
 * Checks how a window's size and place survive from one run to the next. Save writes a WindowState
 * to a SettingsStore, Load reads it back or returns null, FitTo moves it onto the screens given,
 * and WindowRun.WithWindow chooses between it and the command line. The fitting tests pass plain
 * ScreenArea rectangles, so their results don't depend on the machine's screens. Only the test of
 * the settings file uses the temporary folder; the others keep their store in memory or need none.
 */
using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Settings;

namespace Claywheel.Tests.Window;

/// <summary>The window kept as the player left it: stored, fitted to the screens of the next start, overridden by the command line.</summary>
public sealed class WindowStateTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-windowstate-").FullName;

    public void Dispose()
    {
        // Pending writes have to finish first, or one could touch the folder while it is being
        // deleted.
        SettingsStore.WaitForWrites();
        Directory.Delete(_folder, recursive: true);
    }

    private static readonly ScreenArea Wide = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Small = new(0, 0, 800, 600);
    private static readonly ScreenArea RightOfWide = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Centring halves the space left over: (1920 - 700) / 2 = 610 and (1080 - 900) / 2 = 90.
    /// Pulling in keeps the size and moves the edge: 1920 - 540 = 1380. At x 1500 a 540 wide window
    /// still shows 420 columns and is pulled in; at 1700 it shows 220 and is centred.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int[], int, int, int, int> Fits => new()
    {
        // name, kept (w, h, x, y), screens (indices into the table below), fitted (w, h, x, y)
        { "stays where it was on a screen that holds it", 540, 960, 100, 50, [0], 540, 960, 100, 50 },
        { "on the second screen, stays there", 700, 900, 2100, 40, [0, 2], 700, 900, 2100, 40 },
        { "its screen unplugged: centred on the main one", 700, 900, 2100, 40, [0], 700, 900, 610, 90 },
        { "a screen that shrank: as large as the screen, moved onto it", 540, 960, 100, 50, [1], 540, 600, 100, 0 },
        { "hanging off the right edge: pulled in whole", 540, 960, 1500, 100, [0], 540, 960, 1380, 100 },
        { "mostly off every screen: centred on the main one", 540, 960, 1700, 100, [0], 540, 960, 690, 60 },
        { "larger than every side: the screen's size", 3000, 2000, 0, 0, [1], 800, 600, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_kept_window_is_fitted_to_the_screens_there_are_now(string name, int w, int h, int x, int y, int[] screens, int fw, int fh, int fx, int fy)
    {
        // The order here gives the indices in Fits their meaning, so a new screen goes at the end.
        ScreenArea[] table = [Wide, Small, RightOfWide];
        var areas = screens.Select(i => table[i]).ToArray();
        var fitted = new WindowState { Width = w, Height = h, X = x, Y = y }.FitTo(areas);
        Assert.True((fw, fh, fx, fy) == (fitted.Width, fitted.Height, fitted.X, fitted.Y), $"{name}: got {fitted}");
    }

    [Fact]
    public void A_window_without_a_place_keeps_none_and_only_its_size_is_fitted()
    {
        // The height is cut from 960 to 600 while the width already fits in 800. The missing place
        // stays null instead of becoming a centred one.
        var fitted = new WindowState { Width = 540, Height = 960 }.FitTo([Small]);
        Assert.Equal((540, 600, (int?)null, (int?)null), (fitted.Width, fitted.Height, fitted.X, fitted.Y));
    }

    [Fact]
    public void The_state_is_kept_in_the_settings_file_and_read_back_at_the_next_start()
    {
        var store = SettingsStore.Open(_folder);
        Assert.Null(WindowState.Load(store));
        new WindowState { Width = 720, Height = 1000, X = 30, Y = 40, Fullscreen = true }.Save(store);
        // The second store reads the folder afresh, so the values must be on disk before it opens.
        store.Flush();

        var reopened = SettingsStore.Open(_folder);
        Assert.Equal(new WindowState { Width = 720, Height = 1000, X = 30, Y = 40, Fullscreen = true }, WindowState.Load(reopened));
        // The key names are spelled out because a round trip alone would still pass after a key
        // was renamed, while windows already stored under the old name would be lost.
        Assert.Equal(720, reopened.GetInt("WindowWidth"));
        Assert.Equal(1000, reopened.GetInt("WindowHeight"));
        Assert.Equal(30, reopened.GetInt("WindowX"));
        Assert.Equal(40, reopened.GetInt("WindowY"));
        Assert.Equal(1, reopened.GetInt("WindowFullscreen"));
    }

    /// <summary>
    /// Each case spoils one side and leaves the other plausible, so a single bad side must be
    /// enough to reject the pair.
    /// </summary>
    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, -5)]
    [InlineData(540, 100000)]
    public void A_damaged_size_opens_the_window_as_at_a_first_start(int width, int height)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(WindowState.WidthKey, width);
        store.SetInt(WindowState.HeightKey, height);
        Assert.Null(WindowState.Load(store));
    }

    /// <summary>
    /// One window option sets the whole kept window aside, not just the value it names: with
    /// --width 600 the height is the default 960, not the kept 1000, and the kept place and
    /// fullscreen are dropped too.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 720, 1000, 30, true)]
    [InlineData(new[] { "--width", "600" }, 600, 960, null, false)]
    [InlineData(new[] { "--fullscreen" }, 540, 960, null, true)]
    public void The_command_line_overrides_the_kept_window_for_one_run(string[] args, int width, int height, int? x, bool fullscreen)
    {
        var store = SettingsStore.InMemory();
        new WindowState { Width = 720, Height = 1000, X = 30, Y = 40, Fullscreen = true }.Save(store);
        var options = Cli.ParseOptions(args)!;
        Assert.Equal(args.Length > 0, options.WindowGiven);

        var window = WindowRun.WithWindow(new WindowOptions(), options, store);
        Assert.Equal((width, height, x, fullscreen), (window.Width, window.Height, window.X, window.Fullscreen));
    }
}

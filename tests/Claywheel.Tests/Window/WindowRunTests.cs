using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Raylib.SelfTest;
using Claywheel.Tests.TestSupport;
using Color = Claywheel.Engine.Maths.Color;

namespace Claywheel.Tests.Window;

/// <summary>
/// The real executable in a real window: on the display the test finds, else under xvfb-run when it is
/// installed; skipped with that reason on a machine with neither.
/// </summary>
public sealed class WindowRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Sixty_frames_of_the_menu_end_in_a_540_by_960_screenshot()
    {
        var launcher = FindDisplay();
        Skip.If(launcher is null, "No display and no xvfb-run on this machine: the window test needs one of them.");
        var shot = Path.Combine(_folder, "menu.png");

        var run = RunGame(launcher, withDisplay: true, "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.Code == 0, run.Ending);
        Assert.Contains("Ran 60 frames in a window; the game is in GameStateMenu; 0 errors.", run.Output, StringComparison.Ordinal);
        var image = PngImage.Read(shot);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        // The title sits in the upper part of the screen and the Play control in the lower part.
        var title = PixelsOffBackground(image, 0.05f, 0.35f);
        var play = PixelsOffBackground(image, 0.6f, 0.9f);
        Assert.True(title > 2000 && play > 2000, $"The title ({title} pixels) and Play ({play} pixels) should stand out of the background.");
    }

    /// <summary>Pixels between the fractions <paramref name="from"/> and <paramref name="to"/> of the height (from the top) that differ from their row's edge pixel, the background there.</summary>
    private static int PixelsOffBackground(PngImage image, float from, float to)
    {
        var count = 0;
        for (var y = (int)(from * image.Height); y < (int)(to * image.Height); y++)
        {
            var edge = image[1, y];
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                count += Math.Abs(p.R - edge.R) + Math.Abs(p.G - edge.G) + Math.Abs(p.B - edge.B) > 48 ? 1 : 0;
            }
        }

        return count;
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)] // large enough for the backdrop to be kept at half size
    public void The_backend_self_test_scene_looks_as_built(int width, int height)
    {
        var launcher = FindDisplay();
        Skip.If(launcher is null, "No display and no xvfb-run on this machine: the window test needs one of them.");
        var shot = Path.Combine(_folder, "selftest.png");
        var report = Path.Combine(_folder, "report.json");

        var run = RunGame(
            launcher, withDisplay: true, "--demo", "--frames", "90", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.Code == 0, run.Ending);
        Assert.Contains("; 0 errors.", run.Output, StringComparison.Ordinal);
        using (var json = JsonDocument.Parse(File.ReadAllBytes(report)))
        {
            // Meshes, a line, particles, a render texture and the interface, drawn for 30 frames after the warm-up.
            Assert.Equal(0, json.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble());
        }

        var image = PngImage.Read(shot);
        Assert.Equal((width, height), (image.Width, image.Height));

        // The engine's near side (negative z) is in front, and faces wound the other way round are not drawn.
        AssertColor(BackendSelfTest.Near, image, BackendSelfTest.OverlapPoint);
        AssertColor(BackendSelfTest.Far, image, BackendSelfTest.FarOnlyPoint);

        // The backdrop sits behind the far quad and shows the colour it was given after its first frames.
        AssertColor(BackendSelfTest.Backdrop, image, BackendSelfTest.BackdropPoint);
        AssertColor(BackendSelfTest.Background, image, BackendSelfTest.BackFacingPoint);
        if (width != 540)
        {
            // The interface is laid out for the default window, and in a wider one its panel covers what follows.
            return;
        }

        AssertColor(BackendSelfTest.Blitted, image, BackendSelfTest.BlitPoint);
        Assert.True(
            Luminance(image, BackendSelfTest.ClayLowPoint) + 0.3f < Luminance(image, BackendSelfTest.ClayHighPoint),
            "The clay's gradient should run from dark at the bottom to light at the top.");

        var panel = BackendSelfTest.PanelPixels;
        AssertColor(BackendSelfTest.Panel, image[(int)(panel.X + (panel.Z / 2)), (int)panel.Y + 8]);
        int fill = 0, outline = 0;
        for (var y = (int)panel.Y + 30; y < panel.Y + panel.W - 30; y++)
        {
            for (var x = (int)panel.X; x < panel.X + panel.Z; x++)
            {
                fill += Near(image[x, y], BackendSelfTest.Label) ? 1 : 0;
                outline += Near(image[x, y], BackendSelfTest.LabelOutline) ? 1 : 0;
            }
        }

        Assert.True(fill > 500 && outline > 500, $"The label should show in its colour with an outline ({fill} fill, {outline} outline pixels).");
    }

    // A display no server holds: xvfb-run -a takes free numbers down from :99, so one of those may be another run's.
    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void Without_a_display_the_game_says_how_to_start_it_in_one_line_and_exits_with_1(string? display)
    {
        var run = RunWithoutDisplay(display, "--frames", "1", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.Code == 1, run.Ending);
        Assert.Equal(string.Empty, run.Output);
        Assert.Equal(DisplayCheck.NoDisplayMessage + Environment.NewLine, run.Error);
    }

    private static void AssertColor(Color expected, PngImage image, Vector2 world)
    {
        var p = BackendSelfTest.ToPixel(world, image.Width, image.Height);
        AssertColor(expected, image[(int)p.X, (int)p.Y]);
    }

    private static void AssertColor(Color expected, (byte R, byte G, byte B, byte A) actual) =>
        Assert.True(Near(actual, expected), $"Expected {expected}, found RGB({actual.R}, {actual.G}, {actual.B}).");

    private static bool Near((byte R, byte G, byte B, byte A) actual, Color expected) =>
        Math.Abs(actual.R - (expected.R * 255)) <= 8 && Math.Abs(actual.G - (expected.G * 255)) <= 8 && Math.Abs(actual.B - (expected.B * 255)) <= 8;

    private static float Luminance(PngImage image, Vector2 world)
    {
        var p = BackendSelfTest.ToPixel(world, image.Width, image.Height);
        var (r, g, b, _) = image[(int)p.X, (int)p.Y];
        return ((0.3f * r) + (0.59f * g) + (0.11f * b)) / 255f;
    }

    /// <summary>The command that gives the game a display: none needed when there is one, else xvfb-run; null when neither.</summary>
    private static string[]? FindDisplay()
    {
        if (DisplayCheck.HasDisplay())
        {
            return [];
        }

        var xvfb = FindOnPath("xvfb-run");
        return xvfb is null ? null : [xvfb, "-a", "-s", "-screen 0 1280x1024x24"];
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static (int Code, string Output, string Error, string Ending) RunGame(string[]? launcher, bool withDisplay, params string[] args) =>
        Run(launcher, withDisplay, null, args);

    /// <summary>Runs the game with no display named, or with <paramref name="display"/>, one nobody serves.</summary>
    private static (int Code, string Output, string Error, string Ending) RunWithoutDisplay(string? display, params string[] args) =>
        Run(null, false, display, args);

    private static (int Code, string Output, string Error, string Ending) Run(string[]? launcher, bool withDisplay, string? display, string[] args)
    {
        // The built game sits beside the tests, with its content and native libraries.
        var game = Path.Combine(AppContext.BaseDirectory, "Claywheel.dll");
        var dotnet = ChildProcess.DotnetHost;
        var start = new ProcessStartInfo
        {
            FileName = launcher is { Length: > 0 } ? launcher[0] : dotnet,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (launcher is { Length: > 0 })
        {
            foreach (var a in launcher[1..])
            {
                start.ArgumentList.Add(a);
            }

            start.ArgumentList.Add(dotnet);
        }

        start.ArgumentList.Add(game);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null)
            {
                start.Environment["DISPLAY"] = display;
            }
        }

        using var child = ChildProcess.Start(start);
        if (!child.WaitForExit(Timeout))
        {
            Assert.Fail(child.KilledAfter("The game", Timeout));
        }

        return (child.ExitCode, child.Output, child.Error, child.Ending("The game"));
    }
}

/*
 * Covers both ends of window sizing. A side above WindowOptions.MaxSide is refused in process
 * through Cli.Run, before any window is needed. A side that is allowed but larger than the display
 * is tried in a real child process, whose screenshot gives the size the window really had.
 */
using Claywheel.Engine.Raylib.Hosting;

namespace Claywheel.Tests.Reliability;

/// <summary>Window sizes no window can be are refused; sizes larger than the screen are made to fit it.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-size-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// 16385 is one more than the 16384 accepted by the other test, so together they pin the limit
    /// from both sides.
    /// </summary>
    [Theory]
    [InlineData("--width", "2147483647")]
    [InlineData("--height", "2000000000")]
    [InlineData("--width", "16385")]
    public void A_side_larger_than_any_window_is_refused_with_the_usage(string option, string value)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Cli.Run([option, value, "--frames", "1", "--data-dir", Path.Combine(_folder, "data")], output, error);

        Assert.Equal(2, code);
        // Only the first line is the message; TrimEnd drops a carriage return left by the split.
        Assert.Equal($"{option} must be {WindowOptions.MaxSide} or less, not {value}.", error.ToString().Split('\n')[0].TrimEnd());
        Assert.Contains("--headless", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each side is limited on its own: 5000 x 300 becomes 1280 x 300, with the height untouched.
    /// </summary>
    [SkippableTheory]
    [InlineData(16384, 16384, 1280, 1024)]
    [InlineData(5000, 300, 1280, 300)]
    public void A_window_larger_than_the_screen_is_made_as_large_as_the_screen(int width, int height, int shownWidth, int shownHeight)
    {
        var launcher = GameProcess.WindowLauncher();
        Skip.If(launcher is null, "No display and no xvfb-run on this machine.");
        // An empty launcher, unlike null, means a display is already there, and its size need not
        // be 1280 x 1024.
        Skip.If(launcher.Length == 0, "The screen's size is only known under the test's own virtual display.");
        var shot = Path.Combine(_folder, "shot.png");

        var (code, output, error) = GameProcess.Run(launcher, "--frames", "10", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("; 0 errors.", output, StringComparison.Ordinal);
        var image = Claywheel.Tests.Window.PngImage.Read(shot);
        Assert.Equal((shownWidth, shownHeight), (image.Width, image.Height));
    }
}

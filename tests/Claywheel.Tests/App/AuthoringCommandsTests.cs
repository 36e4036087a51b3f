/*
 * Drives the gradient and model commands in process through Cli.Run and judges them by exit code,
 * by what they print and by reading back the JSON or PNG they leave. xUnit builds a new instance
 * for each case, so each works in its own temporary folder, which Dispose deletes. The last test
 * runs the headless game instead and reads the static developer-menu flag, which Dispose also
 * resets because it outlives the run.
 */
using System.Text.Json;
using Claywheel.Engine.Serialization;
using Claywheel.Game.colour;
using Claywheel.Game.devtools;
using Claywheel.Tests.Window;

namespace Claywheel.Tests.App;

/// <summary>The authoring tools behind --authoring, run through the command line as an author would.</summary>
public sealed class AuthoringCommandsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-authoring-").FullName;

    public void Dispose()
    {
        // Reset first, so that a failing delete cannot leave the flag set for tests that follow in
        // this process.
        DeveloperOptionsDataManager.IsDisabledForRun = false;
        Directory.Delete(_folder, recursive: true);
    }

    private int Run(out string output, out string error, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Cli.Run(["--authoring", .. args], o, e);
        output = o.ToString();
        error = e.ToString();
        return code;
    }

    /// <summary>
    /// Inside this class the name File means this method, which is why the tests write
    /// System.IO.File in full.
    /// </summary>
    private string File(string name) => Path.Combine(_folder, name);

    [Fact]
    public void The_themes_library_is_written_oriented_and_sorted_in_place()
    {
        // All three commands work on this one file, each taking up what the one before wrote.
        var library = File("lib.json");
        Assert.Equal(0, Run(out var written, out _, "write-gradients", library));
        Assert.Contains("gradients to", written, StringComparison.Ordinal);
        Assert.Equal(0, Run(out _, out _, "orient-gradients", library, "lower"));
        Assert.Equal(0, Run(out _, out _, "sort-gradients", library, "lowest"));

        var data = JsonSerializer.Deserialize<CustomGradientData>(System.IO.File.ReadAllText(library), JsonSetup.Options)!;
        Assert.NotEmpty(data.Gradients);
        // Lower than any hue, so the first gradient passes; equal neighbours pass too.
        var previous = float.NegativeInfinity;
        foreach (var g in data.Gradients)
        {
            // A gradient whose ends share a hue counts as falling whichever way it runs.
            Claywheel.Engine.Maths.Color.RGBToHSV(g.Evaluate(0), out var h0, out _, out _);
            Claywheel.Engine.Maths.Color.RGBToHSV(g.Evaluate(1), out var h1, out _, out _);
            Assert.True(h0 <= h1, "every gradient starts at its lower hue");
            var hue = CustomGradientUtilities.LowestGradientHue(g);
            Assert.True(hue >= previous, "ascending");
            previous = hue;
        }
    }

    [Fact]
    public void The_library_exports_as_an_image_and_a_preview()
    {
        Assert.Equal(0, Run(out _, out _, "export-gradients", File("lib.png"), "swatches"));
        var image = PngImage.Read(File("lib.png"));
        var library = AuthoringCommands.ThemeLibrary();
        Assert.Equal(512 + (8 * (32 + 8)), image.Width);
        // The gap of 8 lies between gradients and not after the last: three would give 3 × 32 + 2
        // × 8 = 112 pixels.
        Assert.Equal((library.Gradients.Count * 32) + ((library.Gradients.Count - 1) * 8), image.Height);

        Assert.Equal(0, Run(out var preview, out _, "preview-gradient", File("preview.png")));
        Assert.Equal(AuthoringCommands.PictureSize, PngImage.Read(File("preview.png")).Width);
        Assert.Contains($"in {CustomGradientLRDisplay.ColumnsFor(library.Gradients.Count)} columns", preview, StringComparison.Ordinal);
    }

    [Fact]
    public void A_levels_target_shape_is_drawn_as_its_profile_line()
    {
        Assert.Equal(0, Run(out var output, out _, "model-display", File("model.png"), "3", "direction=0,0,1"));
        Assert.Contains("as a line of", output, StringComparison.Ordinal);
        var image = PngImage.Read(File("model.png"));
        var background = image[0, 0];
        var drawn = 0;
        for (var x = 0; x < image.Width; x++)
        {
            drawn += image[x, image.Height / 2] != background ? 1 : 0;
        }

        // An empty row gives 0 and fails, and so does a filled shape more than 40 pixels wide on
        // this row; a thin outline stays within the range.
        Assert.InRange(drawn, 2, 40);
    }

    [Theory]
    [InlineData("../PotteryModelsManager")]
    [InlineData("/etc/passwd")]
    [InlineData("models/../../secret")]
    [InlineData("models\\PotteryModel")]
    public void Content_names_that_are_not_plain_are_refused(string name)
    {
        // Refused with 1, not the usage code: the command line is well formed and only the name in
        // it is bad.
        Assert.Equal(1, Run(out _, out var error, "model-display", File("m.png"), name));
        Assert.Contains("not a plain content name", error, StringComparison.Ordinal);
        Assert.False(System.IO.File.Exists(File("m.png")));
    }

    /// <summary>
    /// The three cases fail at different depths: the command, its mode word, and a direction that
    /// parses as numbers but has no length.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("sort-gradients", "x.json", "sideways")]
    [InlineData("model-display", "m.png", "direction=0,0,0")]
    public void Unknown_commands_and_bad_arguments_are_usage_faults(params string[] args)
    {
        Assert.Equal(Cli.UsageExitCode, Run(out _, out var error, args));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_library_that_cannot_be_read_fails_with_the_reason()
    {
        // Well-formed JSON with a misspelt property, so the refusal comes from the content and not
        // from the syntax.
        System.IO.File.WriteAllText(File("bad.json"), "{ \"Gradientz\": [] }");
        Assert.Equal(1, Run(out _, out var error, "export-gradients", File("x.png"), File("bad.json")));
        Assert.Contains("Cannot read the gradient library", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_devtools_options_open_or_turn_off_the_menu()
    {
        var report = File("r.json");
        var data = File("data");
        Assert.Equal(0, Cli.Run(["--headless", "--frames", "3", "--open-devtools", "--data-dir", data, "--report", report], TextWriter.Null, TextWriter.Null));
        Assert.False(DeveloperOptionsDataManager.IsDisabledForRun);
        Assert.Equal(0, Cli.Run(["--headless", "--frames", "3", "--no-devtools", "--data-dir", data, "--report", report], TextWriter.Null, TextWriter.Null));
        // The flag is static and still set after the run has returned, which is what lets the test
        // read it here.
        Assert.True(DeveloperOptionsDataManager.IsDisabledForRun);
        Assert.False(DeveloperOptionsDataManager.CanUse);
    }
}

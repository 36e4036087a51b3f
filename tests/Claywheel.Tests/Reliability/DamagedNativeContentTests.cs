/*
 * Checks damaged fonts and shaders at two levels. The first two tests call FontFileCheck.Fault on
 * bytes in memory, where null means the font is accepted and anything else is a refusal. The last
 * copies the built program into the temporary folder, damages one content file there and runs the
 * copy in a window through GameProcess, so the shipped files are only read.
 */
using Claywheel.Engine.Raylib.Text;

namespace Claywheel.Tests.Reliability;

/// <summary>A font or shader file that cannot be used is refused before the native layer reads it.</summary>
public sealed class DamagedNativeContentTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-font-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string ShippedFont(string name) => Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);

    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.BoldFile)]
    public void The_shipped_fonts_pass_and_every_cut_of_them_is_refused(string name)
    {
        var font = File.ReadAllBytes(ShippedFont(name));
        Assert.Null(FontFileCheck.Fault(font));

        // The last table may end in up to three bytes of padding, which the rasteriser never reads.
        var random = new Random(name.Length);
        // 0, 11 and 12 sit around the end of the 12-byte font header. Length - 4 drops one byte
        // more than the padding can hold, so it must cut into real data. The random cuts stay
        // below that, and their seed depends only on the name, so they repeat from run to run.
        var cuts = new List<int> { 0, 11, 12, 1000, 5000, 50000, font.Length - 4 };
        for (var i = 0; i < 200; i++)
        {
            cuts.Add(random.Next(font.Length - 4));
        }

        Assert.All(cuts, cut => Assert.NotNull(FontFileCheck.Fault(font.AsSpan(0, cut))));
    }

    [Fact]
    public void Offsets_that_point_outside_their_tables_are_refused()
    {
        var font = File.ReadAllBytes(ShippedFont(FontLibrary.RegularFile));
        // The table count is a big-endian 16-bit number at bytes 4 and 5: 0x00 0x11 gives 17.
        var tables = (font[4] << 8) | font[5];
        for (var i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each and follow the header. Record 2 starts at 44, with
            // its offset at 52 and its length at 56.
            var record = 12 + (16 * i);
            // A fresh copy each time, so that a refusal is due to this table alone.
            var damaged = (byte[])font.Clone();

            // Each table said to begin a little before the end of the file, so that it runs past it.
            var offset = font.Length - 2;
            // Stored high byte first, each cast keeping the low eight bits: 0x00012345 becomes 00
            // 01 23 45.
            damaged[record + 8] = (byte)(offset >> 24);
            damaged[record + 9] = (byte)(offset >> 16);
            damaged[record + 10] = (byte)(offset >> 8);
            damaged[record + 11] = (byte)offset;
            var length = (damaged[record + 12] << 24) | (damaged[record + 13] << 16) | (damaged[record + 14] << 8) | damaged[record + 15];
            // A table of two bytes or fewer still fits in the last two bytes of the file, so it is
            // not out of bounds and nothing is asserted.
            if (length > 2)
            {
                Assert.NotNull(FontFileCheck.Fault(damaged));
            }
        }
    }

    [SkippableTheory]
    [InlineData("fonts/" + FontLibrary.RegularFile, "cut 1000", "FontLibrary - {0} is not a font that can be used (")]
    [InlineData("fonts/" + FontLibrary.RegularFile, "cut 5000", "FontLibrary - {0} is not a font that can be used (")]
    [InlineData("fonts/" + FontLibrary.BoldFile, "cut 50000", "FontLibrary - {0} is not a font that can be used (")]
    [InlineData("shaders/clay.fs", "include itself", "ShaderLibrary - {0} is included more than")]
    [InlineData("shaders/unlit.fs", "binary", "ShaderLibrary - {0} is not shader source text.")]
    public void A_window_run_with_a_damaged_font_or_shader_says_so_once_and_draws_on(string file, string damage, string said)
    {
        var launcher = GameProcess.WindowLauncher();
        // An empty launcher means a display is there and the test runs; only null skips it.
        Skip.If(launcher is null, "No display and no xvfb-run on this machine.");

        // The program and its content, copied, so that the copy's file can be damaged.
        var app = Path.Combine(_folder, "app");
        foreach (var built in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, built));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(built, target);
        }

        var path = Path.Combine(app, "content", file);
        // "cut 1000" keeps the first 1000 bytes. "binary" multiplies the index by 37 and wraps at
        // 256, so index 7 gives 259 - 256 = 3.
        var bytes = damage switch
        {
            "include itself" => System.Text.Encoding.ASCII.GetBytes($"#include \"{Path.GetFileName(file)}\"\n"),
            "binary" => [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))],
            _ => File.ReadAllBytes(path)[..int.Parse(damage["cut ".Length..], System.Globalization.CultureInfo.InvariantCulture)],
        };
        File.WriteAllBytes(path, bytes);

        var (code, output, error) = GameProcess.Run(launcher, Path.Combine(app, "Claywheel.dll"), ["--frames", "30", "--data-dir", Path.Combine(_folder, "data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("the game is in GameStateMenu; 1 errors.", output, StringComparison.Ordinal);
        var line = Assert.Single(error.Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal));
        // The expected path lies in the copy, so the match also shows that the program read the
        // damaged file and not the one beside the tests.
        Assert.StartsWith("[error] " + string.Format(System.Globalization.CultureInfo.InvariantCulture, said, path), line, StringComparison.Ordinal);
    }
}

/*
 * Runs the game in the test process with its error output captured, and drives the console sink
 * directly, to compare what reaches the console with what the log file keeps. Run swaps the
 * process-wide Console.Error for a string writer and puts it back afterwards. The damaged-language
 * test also swaps the static ContentLibrary.Current, which the game started by Run is meant to
 * pick up, so the swap comes before the run. Dispose undoes it after the test.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;

namespace Claywheel.Tests.Reliability;

/// <summary>The console keeps what a player must read: each fault once, then its count; no control characters.</summary>
public sealed class ConsoleFloodTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-flood-").FullName;
    /// <summary>
    /// Read when the test object is built, before a test body can replace Current, so Dispose has
    /// the original to put back.
    /// </summary>
    private readonly ContentLibrary _shipped = ContentLibrary.Current;

    public void Dispose()
    {
        // Current is static and outlives this object; it is put back first so that it does not
        // point into the folder deleted next.
        ContentLibrary.Current = _shipped;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs the program in this process; its exit code, standard output and what its log sent to the console.</summary>
    private static (int Code, string Output, string Console) Run(params string[] args)
    {
        // One writer serves both as the error writer handed to Cli.Run and as Console.Error, so
        // text sent by either way lands in the same string.
        var console = new StringWriter();
        var standardError = System.Console.Error;
        System.Console.SetError(console);
        try
        {
            var output = new StringWriter();
            var code = Cli.Run(args, output, console);
            return (code, output.ToString(), console.ToString());
        }
        finally
        {
            // Restored even when the run throws, or later tests would write their errors into this
            // writer.
            System.Console.SetError(standardError);
        }
    }

    [Fact]
    public void Routine_play_prints_nothing_but_the_summary_while_the_log_file_keeps_every_line()
    {
        var data = Path.Combine(_folder, "data");

        var (code, output, console) = Run("--headless", "--autoplay", "--levels", "3", "--data-dir", data);

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, console);
        Assert.Contains("Levels: 3 started", output, StringComparison.Ordinal);
        // More than ten warnings in the file show that the run had something to hold back; without
        // them the empty console above would prove little.
        Assert.True(File.ReadAllLines(Path.Combine(data, "claywheel.log")).Count(l => l.Contains("[warning]", StringComparison.Ordinal)) > 10);
    }

    [Fact]
    public void A_binary_language_file_is_reported_without_its_control_characters_and_each_fault_once()
    {
        var root = Path.Combine(_folder, "content");
        // The content is copied whole so that one file can be spoilt while the shipped one stays
        // intact.
        foreach (var file in Directory.GetFiles(_shipped.Root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_shipped.Root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, relative))!);
            File.Copy(file, Path.Combine(root, relative));
        }

        // Escape sequences, a bell and a NUL on lines of their own and inside keys: none may reach the terminal.
        var binary = new List<byte>();
        for (var i = 0; i < 40; i++)
        {
            binary.AddRange("\u001b[2J\u001b]0;owned\u0007 line "u8.ToArray());
            // 0x9b is the one-byte form of ESC [, a control character outside ASCII. The newline
            // ends each round, so the file has 40 bad lines.
            binary.AddRange([0, 0x9b, (byte)'\n']);
        }

        File.WriteAllBytes(Path.Combine(root, "localisation", "en", "hud.txt"), [.. binary]);
        ContentLibrary.Current = new ContentLibrary(root);
        var data = Path.Combine(_folder, "data");

        var (code, _, console) = Run("--headless", "--autoplay", "--levels", "1", "--data-dir", data);

        Assert.Equal(0, code);
        // Line ends are the only control characters let through, since the sink needs them to
        // separate its lines.
        Assert.DoesNotContain(console, c => char.IsControl(c) && c != '\n' && c != '\r');
        var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        // Forty bad lines must shrink to at most twelve on the console; the captured text is the
        // failure message.
        Assert.True(lines.Length <= 12, console);
        Assert.Contains(lines, l => l.Contains(" more like this)", StringComparison.Ordinal));
        var logged = File.ReadAllLines(Path.Combine(data, "claywheel.log")).Count(l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.True(logged > lines.Length, $"the log file keeps every one of the {logged} errors");
    }

    [Theory]
    [InlineData("Localization - \"A\" not found, returning default", "Localization - \"Bee\" not found, returning default", true)]
    [InlineData("LocalServiceStore - a write failed and was dropped: locked", "LocalServiceStore - a write failed and was dropped: locked", true)]
    [InlineData("GpuTexture - the framebuffer of a 50000 x 50 render texture is not complete.", "GpuTexture - the framebuffer of a 9 x 7 render texture is not complete.", true)]
    [InlineData("SaveLoadManager - loaded key-value pair [language]->[en]", "SaveLoadManager - loaded key-value pair [music]->[1]", true)]
    [InlineData("AudioMixer - the clip click has no sound", "AudioMixer - the clip whoosh has no sound", false)]
    public void Repeats_of_one_fault_are_written_once_and_counted_when_the_sink_closes(string first, string second, bool same)
    {
        var console = new StringWriter();
        var standardError = Console.Error;
        Console.SetError(console);
        try
        {
            // Disposing the sink writes the counts, so this block must close while Console.Error
            // is still the captured writer.
            using (var sink = new ConsoleLogSink(LogLevel.Error))
            {
                sink.Write(new LogEntry(LogLevel.Error, first, null));
                sink.Write(new LogEntry(LogLevel.Error, second, null));
                sink.Write(new LogEntry(LogLevel.Error, second, null));
                // Below the sink's Error level: it must neither print nor raise a count.
                sink.Write(new LogEntry(LogLevel.Warning, first, null));
            }
        }
        finally
        {
            Console.SetError(standardError);
        }

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Three errors are written. When both texts count as one fault, the first is printed and
        // the other two are counted under its wording: 1 + 2. Otherwise each text is printed once,
        // and only the second, written twice, gets a count of 1.
        string[] expected = same
            ? [$"[error] {first}", $"[error] {first} (2 more like this)"]
            : [$"[error] {first}", $"[error] {second}", $"[error] {second} (1 more like this)"];
        Assert.Equal(expected, lines);
    }
}

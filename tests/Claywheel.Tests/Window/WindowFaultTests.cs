using System.Globalization;
using System.Text;
using Claywheel.Game.flow;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Window;

/// <summary>
/// The real program in a virtual display, treated roughly: a tiny and a screen-sized window, then resized,
/// minimised, restored and left for another window while a level runs. Needs xvfb-run (and xdotool for the
/// treatment); skipped with that reason without them.
/// </summary>
public sealed class WindowFaultTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-window-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Claywheel.dll");

    private static string Dotnet => ChildProcess.DotnetHost;

    [SkippableTheory]
    [InlineData(200, 200)]
    [InlineData(1280, 1024)]
    public void A_level_plays_in_a_tiny_and_in_a_screen_sized_window(int width, int height)
    {
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed: the window fault tests need it.");
        var shot = Path.Combine(_folder, "shot.png");

        var (code, output, ending) = RunShell(xvfb!, $"\"{Dotnet}\" \"{Game}\" --autoplay --frames 300 --width {width} --height {height} --screenshot \"{shot}\" --data-dir \"{_folder}/data\"");

        Assert.True(code == 0, ending);
        Assert.Contains("; 0 errors.", output, StringComparison.Ordinal);
        var image = PngImage.Read(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [SkippableFact]
    public void Resizing_minimising_restoring_and_losing_the_focus_neither_crash_nor_leave_the_level_running()
    {
        var xvfb = FindOnPath("xvfb-run");
        var xdotool = FindOnPath("xdotool");
        Skip.If(xvfb is null || xdotool is null, "xvfb-run and xdotool are needed to treat a window roughly.");
        var log = Path.Combine(_folder, "game.log");

        // Every step waits for what it needs, each wait bounded: the game's window shown (polled, so that a game
        // that died at start ends the wait at once; a window not yet mapped cannot take the focus), each change applied by the
        // X server (--sync; minimising has nothing to wait for without a window manager), the second window (the
        // backend's demo, which takes the focus away from the game in the middle of a level), and the game's
        // word that it paused. A focus change before the level began pauses nothing, so it is tried again.
        var script = new StringBuilder()
            .AppendLine("fail() { echo \"$1\" >&2; kill $GAME $DEMO 2>/dev/null; wait $GAME; echo \"the game ended with $?\" >&2; exit 1; }")
            .AppendLine(CultureInfo.InvariantCulture, $"\"{Dotnet}\" \"{Game}\" --start-level 3 --frames 900 --data-dir \"{_folder}/data\" --log-file \"{log}\" &")
            .AppendLine("x() { timeout 10 xdotool \"$@\" || fail \"xdotool $* did not finish within 10 s\"; }")
            .AppendLine("GAME=$!; DEMO=")
            .AppendLine("for i in $(seq 600); do W=$(xdotool search --onlyvisible --name Claywheel | head -1); [ -n \"$W\" ] && break; kill -0 $GAME 2>/dev/null || fail \"the game ended before its window opened\"; sleep 0.1; done")
            .AppendLine("[ -n \"$W\" ] || fail \"no game window within 60 s\"")
            .AppendLine("x windowfocus --sync $W")
            .AppendLine("x windowsize --sync $W 200 200")
            .AppendLine("x windowsize --sync $W 1280 1024")
            .AppendLine("x windowminimize $W")
            .AppendLine("x windowmap --sync $W; x windowsize --sync $W 540 960")
            .AppendLine(CultureInfo.InvariantCulture, $"\"{Dotnet}\" \"{Game}\" --demo --frames 240 --data-dir \"{_folder}/demo\" > /dev/null 2>&1 &")
            .AppendLine("DEMO=$!; O=")
            .AppendLine("for i in $(seq 600); do O=$(xdotool search --onlyvisible --name Claywheel | grep -v \"^$W$\" | head -1); [ -n \"$O\" ] && break; kill -0 $DEMO 2>/dev/null || fail \"the demo ended before its window opened\"; sleep 0.1; done")
            .AppendLine("[ -n \"$O\" ] || fail \"no second window within 60 s\"")
            .AppendLine("for i in $(seq 20); do")
            .AppendLine("  x windowfocus --sync $W; x windowfocus --sync $O")
            .AppendLine(CultureInfo.InvariantCulture, $"  timeout 3 bash -c 'until grep -qF \"$0\" \"$1\" 2>/dev/null; do sleep 0.05; done' \"{GameLogic.FocusLostMessage}\" \"{log}\" && break")
            .AppendLine("done")
            .AppendLine("wait $GAME; CODE=$?; wait $DEMO; exit $CODE")
            .ToString();
        var file = Path.Combine(_folder, "faults.sh");
        File.WriteAllText(file, script);

        var (code, output, ending) = RunShell(xvfb!, $"bash \"{file}\"");

        Assert.True(code == 0, ending);
        Assert.Contains("Ran 900 frames in a window; the game is in GameStatePaused; 0 errors.", output, StringComparison.Ordinal);
        Assert.Contains(GameLogic.FocusLostMessage, File.ReadAllText(log), StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Ending) RunShell(string xvfb, string command)
    {
        using var child = ChildProcess.Start(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", command]);
        if (!child.WaitForExit(Timeout))
        {
            Assert.Fail(child.KilledAfter("The run", Timeout));
        }

        return (child.ExitCode, child.Output + child.Error, child.Ending("The run"));
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            // An empty PATH entry would turn the candidate into a file in the current directory.
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

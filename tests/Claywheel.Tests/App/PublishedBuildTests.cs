/*
 * Publishes the game for Linux and tests the result from outside, as child processes. xunit builds
 * the Published fixture once before the first test and disposes it after the last, so the slow
 * publish is shared, while each test gets a new instance with a work folder of its own. Run starts
 * the published program, directly or through a launcher such as xvfb-run, and returns its exit
 * code, output and a description of how it ended. The tests then check that text and the files the
 * child left in the work folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.App;

/// <summary>
/// The player's Linux download, published once for the class into a folder outside the repository: it runs
/// from its own folder with its own runtime and content, headless and (under xvfb-run when there is no display)
/// in a window, and its desktop entry and icon are there and install.
/// </summary>
public sealed class PublishedBuildTests : IClassFixture<PublishedBuildTests.Published>, IDisposable
{
    /// <summary>
    /// Limits each child a test starts; the publish in the fixture has its own limit of ten
    /// minutes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly Published _published;
    private readonly string _work = Directory.CreateTempSubdirectory("claywheel-player-").FullName;

    public PublishedBuildTests(Published published) => _published = published;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>`dotnet publish -r linux-x64` of the game, as a player downloads it.</summary>
    public sealed class Published : IDisposable
    {
        public Published()
        {
            var project = Path.Combine(Repository.Root, "src", "Claywheel", "Claywheel.csproj");
            // Turning node reuse off keeps MSBuild's worker processes from living on after the
            // publish has ended.
            using var publish = ChildProcess.Start(
                ChildProcess.DotnetHost,
                ["publish", project, "-c", "Release", "-r", "linux-x64", "-o", Folder, "-nologo", "-v", "quiet", "-nodeReuse:false"]);
            // Throwing from the fixture's constructor fails the tests of the class at once, so
            // none of them runs against a half-written folder.
            if (!publish.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                throw new TimeoutException(publish.KilledAfter("dotnet publish", TimeSpan.FromMinutes(10)));
            }

            if (publish.ExitCode != 0)
            {
                throw new InvalidOperationException(publish.Ending("dotnet publish"));
            }
        }

        /// <summary>
        /// Property initializers run before the constructor's body, so the folder already exists
        /// when it is passed to the publish as its output.
        /// </summary>
        public string Folder { get; } = Directory.CreateTempSubdirectory("claywheel-published-").FullName;

        public string Program => Path.Combine(Folder, "Claywheel");

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    [Fact]
    public void The_published_folder_carries_its_own_runtime_and_runs_headless_from_anywhere()
    {
        using (var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_published.Folder, "Claywheel.runtimeconfig.json"))))
        {
            // Self-contained: the runtime travels in the folder instead of being looked for on the machine.
            Assert.True(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("includedFrameworks", out _));
        }

        Assert.True(File.Exists(Path.Combine(_published.Folder, "libcoreclr.so")));
        var report = Path.Combine(_work, "r.json");

        var run = Run([], "--headless", "--frames", "120", "--report", report, "--data-dir", Path.Combine(_work, "data"));

        // Assert.True is used in place of Assert.Equal so that a failure shows how the child ended
        // and not just two numbers.
        Assert.True(run.Code == 0, run.Ending);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.Equal("GameStateMenu", root.GetProperty("state").GetString());
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
    }

    [SkippableFact]
    public void The_published_folder_plays_in_a_window()
    {
        // An empty launcher means the program can open a window directly, and null means there is
        // no way to show one. For xvfb-run, -a picks a free display number and -s hands the next
        // string to the server; that string stays one argument despite its spaces, as no shell
        // splits it.
        string[]? launcher = Claywheel.Engine.Raylib.Hosting.DisplayCheck.HasDisplay() ? []
            : FindOnPath("xvfb-run") is { } xvfb ? [xvfb, "-a", "-s", "-screen 0 1280x1024x24"] : null;
        // Skip.If leaves the test by throwing, so the launcher cannot be null below.
        Skip.If(launcher is null, "No display and no xvfb-run on this machine: the window run needs one of them.");
        var report = Path.Combine(_work, "w.json");

        var run = Run(launcher!, "--autoplay", "--frames", "240", "--report", report, "--data-dir", Path.Combine(_work, "data"));

        Assert.True(run.Code == 0, run.Ending);
        Assert.Contains("Ran 240 frames in a window;", run.Output, StringComparison.Ordinal);
        // The leading semicolon and space matter: without them "10 errors." would match too.
        Assert.Contains("; 0 errors.", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_desktop_entry_and_its_icon_install_for_the_user_pointing_at_the_folder()
    {
        var shipped = File.ReadAllLines(Path.Combine(_published.Folder, "claywheel.desktop"));
        Assert.Equal("[Desktop Entry]", shipped[0]);
        // On an array Contains compares whole lines, so the shipped entry must hold the bare
        // program name; the full path appears only in the installed copy.
        Assert.Contains("Exec=Claywheel", shipped);
        Assert.Contains("Icon=claywheel", shipped);
        Assert.True(File.Exists(Path.Combine(_published.Folder, "claywheel.png")));
        var data = Path.Combine(_work, "share");
        var start = new ProcessStartInfo("sh") { ArgumentList = { Path.Combine(_published.Folder, "install-desktop-entry.sh") } };
        // Redirects the install into the work folder, so the desktop entries of the user running
        // the tests stay untouched.
        start.Environment["XDG_DATA_HOME"] = data;

        using (var install = ChildProcess.Start(start))
        {
            // The exit code is read only if the wait succeeded, as a process that is still running
            // has none.
            Assert.True(install.WaitForExit(Timeout) && install.ExitCode == 0, install.Ending("The install script"));
        }

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "claywheel.desktop"));
        // The quotes keep a folder with spaces in its name together as one program path.
        Assert.Contains($"Exec=\"{_published.Program}\"", entry);
        // Single fails unless exactly one line starts with the key, and the slice leaves just its
        // value. That value is then opened as a file, so a bare icon name as in the shipped entry
        // would not pass.
        var icon = Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.Equal(File.ReadAllBytes(Path.Combine(_published.Folder, "claywheel.png")), File.ReadAllBytes(icon));
    }

    private (int Code, string Output, string Ending) Run(string[] launcher, params string[] args)
    {
        // Started from a folder of its own, far from the repository, so nothing of the source tree can help.
        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : _published.Program) { WorkingDirectory = _work };
        // The launcher's first element is the process itself, so only the rest become arguments,
        // followed by the game's path and its own arguments: xvfb-run -a -s "..." Claywheel
        // --autoplay and so on.
        foreach (var a in launcher.Length > 0 ? [.. launcher[1..], _published.Program, .. args] : args)
        {
            start.ArgumentList.Add(a);
        }

        using var child = ChildProcess.Start(start);
        if (!child.WaitForExit(Timeout))
        {
            // Assert.Fail throws, so the exit code below is read only from a child that has ended.
            Assert.Fail(child.KilledAfter("The published game", Timeout));
        }

        return (child.ExitCode, child.Output, child.Ending("The published game"));
    }

    private static string? FindOnPath(string program)
    {
        // A missing PATH becomes one empty entry, which the length check below skips, so the
        // search ends in null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            // Without the length check an empty entry would combine to the bare program name and
            // be looked up in the current folder.
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

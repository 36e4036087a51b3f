/*
 * Runs the game as a separate process with a log file it cannot keep writing, and checks that the
 * player still gets a finished run. One test names paths that refuse writes; the other mounts a
 * tiny tmpfs, fills it almost completely and lets the log use up the rest. Both read the outcome
 * from three places: the exit code, the lines on standard error and the JSON report, which lies in
 * the temporary folder away from the failing log.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Claywheel.Tests.Reliability;

/// <summary>A log that cannot be written is never a reason to stop the game.</summary>
public sealed class LogFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-logfault-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("/dev/full", "No space left on device")]
    [InlineData("/proc/self/status", "")]
    public void A_log_that_refuses_writes_is_said_once_and_the_run_plays_on_to_its_report(string log, string reason)
    {
        var report = Path.Combine(_folder, "r.json");

        var (code, output, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--log-file", log, "--data-dir", Path.Combine(_folder, "data"), "--report", report);

        Assert.Equal(0, code);
        Assert.DoesNotContain("Unhandled", error, StringComparison.Ordinal);
        // Splitting into lines lets the next check count the complaints: a message repeated for
        // each lost log line would give more than one entry.
        var said = error.Split('\n').Where(l => l.StartsWith("Cannot write the log file " + log, StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains(reason, said[0], StringComparison.Ordinal);
        Assert.Contains("Report written", output, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // The built-in player may win or lose, so the sum is what shows that the one level was
        // played to its end.
        Assert.Equal(1, json.RootElement.GetProperty("levelsWon").GetInt32() + json.RootElement.GetProperty("levelsLost").GetInt32());
    }

    [SkippableFact]
    public void A_log_on_a_disk_that_fills_during_the_run_is_said_once_and_the_run_plays_on()
    {
        var disk = Path.Combine(_folder, "small");
        Directory.CreateDirectory(disk);
        Skip.IfNot(Mount(disk), "Mounting a small tmpfs needs the rights of root.");
        try
        {
            // Nearly full from the start: one page is left, which the log of a few levels overflows.
            File.WriteAllBytes(Path.Combine(disk, "filler"), new byte[196 * 1024]);
            var log = Path.Combine(disk, "claywheel.log");
            var report = Path.Combine(_folder, "r.json");

            var (code, output, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "8", "--log-file", log, "--data-dir", Path.Combine(_folder, "data"), "--report", report);

            Assert.Equal(0, code);
            // The prefix includes the log's path, so other lines on standard error do not count
            // towards the single match.
            Assert.Single(error.Split('\n'), l => l.StartsWith("Cannot write the log file " + log, StringComparison.Ordinal));
            Assert.Contains("Levels: 8 started", output, StringComparison.Ordinal);
            Assert.True(new FileInfo(log).Length > 0, "the log was written until the disk was full");
            using var json = JsonDocument.Parse(File.ReadAllBytes(report));
            Assert.Equal(8, json.RootElement.GetProperty("levelsStarted").GetInt32());
        }
        finally
        {
            // Unmounting has to happen here, even after a failed assertion: Dispose runs next and
            // deletes the folder tree, and a directory that is still a mount point cannot be
            // removed.
            using var umount = Process.Start("umount", [disk]);
            umount.WaitForExit();
        }
    }

    /// <summary>
    /// Gives false both when mount exits with an error and when it cannot be started at all, so the
    /// caller skips the test instead of failing it.
    /// </summary>
    private static bool Mount(string folder)
    {
        try
        {
            // The size goes with the filler: 200 KiB less 196 KiB leaves 4 KiB for the log. Change
            // one and the other must follow.
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=200k", "tmpfs", folder]) { RedirectStandardError = true });
            mount!.WaitForExit();
            return mount.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

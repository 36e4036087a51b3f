using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Tests.TestSupport;
using static Claywheel.Tests.Reliability.SettingsFileState;

namespace Claywheel.Tests.Reliability;

/// <summary>
/// The real program, headless with the built-in player, killed without warning at random moments. The store
/// logs every change, and a line each time it hands the changes so far to the writer, so each killed run leaves
/// the list of states its file went through: the file must hold the last of them or the one before, whole and
/// readable, every time.
/// </summary>
public sealed class CrashTests : IDisposable
{
    private const int Kills = 200;
    private const int Seed = 1414;
    private const string StoredPrefix = "SettingsStore - stored ";
    private const string DeletedPrefix = "SettingsStore - deleted ";
    private const string DeletedAll = "SettingsStore - deleted every key";

    /// <summary>How the runtime reports a process ended by SIGKILL on Unix: 128 + the signal's number.</summary>
    private const int KilledExitCode = 128 + 9;

    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-crash-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Killing_the_game_at_random_moments_never_loses_or_damages_the_store()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Claywheel.dll");
        Assert.True(File.Exists(program), $"the program is built beside the tests: {program}");
        var data = Path.Combine(_folder, "data");
        var file = Path.Combine(data, SettingsStore.FileName);
        var random = new Random(Seed);
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        var killsAfterAWrite = 0;

        for (var run = 0; run < Kills; run++)
        {
            var log = Path.Combine(_folder, $"run-{run}.log");

            // One run in five dies while starting (opening the store, building the game); the rest once the
            // writes come thick, a short random time after the first one.
            var whileStarting = random.Next(5) == 0;
            KillAfter(program, data, log, run, whileStarting, TimeSpan.FromMilliseconds(whileStarting ? random.Next(0, 450) : random.Next(0, 300)));

            // A kill before the log was opened leaves no log, and then no change either.
            var lines = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
            Assert.DoesNotContain("[error]", lines, StringComparison.Ordinal);
            var (changes, writes) = JournalOf(lines);
            var last = Apply(before, changes, writes.Count > 0 ? writes[^1] : 0);
            var previous = Apply(before, changes, writes.Count > 1 ? writes[^2] : 0);
            var now = File.Exists(file) ? ReadStrictly(file) : [];

            Assert.True(
                Same(now, last) || Same(now, previous),
                $"run {run}: after {changes.Count} logged changes the file holds neither the last state nor the one before.\n" +
                $"file: {Show(now)}\nlast: {Show(last)}\nprevious: {Show(previous)}");
            Assert.Empty(Directory.GetFiles(data, SettingsStore.FileName + ".damaged-*"));
            if (changes.Count > 0)
            {
                killsAfterAWrite++;
            }

            before = now;
            if (File.Exists(log))
            {
                File.Delete(log);
            }
        }

        // The harness proves nothing if the kills all came before the game wrote anything.
        Assert.True(killsAfterAWrite >= Kills * 3 / 4, $"only {killsAfterAWrite} of {Kills} kills came after a write");
        Assert.True(before.ContainsKey("PPKey_CurrentLevel"), "the player's level was stored");

        // The next start reads it quietly.
        var capture = new CaptureLogSink();
        Log.Reset();
        Log.AddSink(capture);
        var store = SettingsStore.Open(data);
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(before.Count, store.Count);
        Log.Reset();
    }

    private static void KillAfter(string program, string data, string log, int run, bool fromStart, TimeSpan wait)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost);
        start.Environment["CLAYWHEEL_SETTINGS_JOURNAL"] = "1";
        foreach (var arg in new[] { program, "--headless", "--autoplay", "--frames", "10000000", "--data-dir", data, "--log-file", log, "--seed", run.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        using var child = ChildProcess.Start(start);
        if (!fromStart)
        {
            var deadline = Stopwatch.StartNew();
            while (!HasWritten(log) && !child.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(2);
            }
        }

        Thread.Sleep(wait);

        // Process.Kill is SIGKILL on Unix: no handler, no flush, no finally block runs.
        child.Kill();
        child.WaitForExit();

        // The run has frames to spare for hours, so any other ending is the game's own (a fault at start, most
        // likely), and the test would otherwise see it only as too few kills after a write.
        Assert.True(child.ExitCode == KilledExitCode, child.Ending($"run {run}"));
    }

    private static bool HasWritten(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(StoredPrefix, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The store's changes in the order logged, and how many of them each write handed over held; a line cut
    /// short by the kill was not acted on yet.
    /// </summary>
    private static (List<(string Key, string? Value)> Changes, List<int> Writes) JournalOf(string text)
    {
        var changes = new List<(string, string?)>();
        var writes = new List<int>();
        var complete = text.LastIndexOf('\n');
        foreach (var line in text[..(complete + 1)].Split('\n'))
        {
            var at = line.IndexOf("SettingsStore - ", StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var entry = line[at..].TrimEnd('\r');
            if (entry == SettingsStore.WritingLine)
            {
                writes.Add(changes.Count);
            }
            else if (entry == DeletedAll)
            {
                changes.Add((string.Empty, null));
            }
            else if (entry.StartsWith(StoredPrefix, StringComparison.Ordinal))
            {
                var rest = entry[StoredPrefix.Length..];
                var split = rest.IndexOf("\" = ", StringComparison.Ordinal);
                changes.Add((JsonSerializer.Deserialize<string>(rest[..(split + 1)])!, rest[(split + 4)..]));
            }
            else if (entry.StartsWith(DeletedPrefix, StringComparison.Ordinal))
            {
                changes.Add((JsonSerializer.Deserialize<string>(entry[DeletedPrefix.Length..])!, null));
            }
        }

        return (changes, writes);
    }

    private static Dictionary<string, string> Apply(Dictionary<string, string> start, List<(string Key, string? Value)> changes, int count)
    {
        var state = new Dictionary<string, string>(start, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var (key, value) = changes[i];
            if (value is not null)
            {
                state[key] = value;
            }
            else if (key.Length == 0)
            {
                state.Clear();
            }
            else
            {
                state.Remove(key);
            }
        }

        return state;
    }
}

using Claywheel.Engine.Content;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;

namespace Claywheel;

/// <summary>
/// What a headless run and a window run share: checking where the report and the player's files go, the log
/// and the settings store for the run, building the game with the developer options, and the report's
/// closing figures. One place, so the two runs cannot drift apart.
/// </summary>
internal sealed class RunSession
{
    public const string LogFileName = "claywheel.log";

    /// <summary>How the one line of a start refused for broken content begins.</summary>
    public const string CannotStart = "Claywheel cannot start: ";

    /// <summary>Set to 1, the log holds every change of the settings file (see <see cref="SettingsStore.JournalChanges"/>).</summary>
    public const string JournalSettingsVariable = "CLAYWHEEL_SETTINGS_JOURNAL";

    /// <summary>The file in the data folder a running game holds locked, so that a second copy does not overwrite its progress.</summary>
    public const string LockFileName = "claywheel.lock";

    private readonly SettingsStore _previousStore;
    private readonly FileStream? _lock;
    private Engine.Audio.WavCapture? _capture;

    private RunSession(string? reportPath, string? dataFolder, SettingsStore previousStore, FileStream? folderLock)
    {
        ReportPath = reportPath;
        DataFolder = dataFolder;
        _previousStore = previousStore;
        _lock = folderLock;
    }

    /// <summary>Full path of the report, or null when none was asked for.</summary>
    public string? ReportPath { get; }

    /// <summary>The data folder in use; null when it could not be made, and the run keeps everything in memory.</summary>
    public string? DataFolder { get; }

    /// <summary>
    /// Checks the report folder (failing before the run, not after an hour of it) and the required content,
    /// then starts the log and the settings store; null, with the reason in one line on <paramref name="error"/>,
    /// when it cannot. A data folder that cannot be used is no reason to stop: the run keeps its settings in
    /// memory, with one warning.
    /// </summary>
    public static RunSession? Begin(RunOptions options, TextWriter error)
    {
        var reportPath = options.ReportPath is null ? null : Path.GetFullPath(options.ReportPath);
        var reportFolder = reportPath is null ? null : Path.GetDirectoryName(reportPath);
        if (reportFolder is not null && !Directory.Exists(reportFolder))
        {
            error.WriteLine($"Cannot write the run report to {reportPath}: the folder {reportFolder} does not exist.");
            return null;
        }

        var dataFolder = Engine.Settings.DataFolder.Resolve(options.DataDir);
        string? folderFault = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderFault = e.Message;
        }

        FileStream? folderLock = null;
        var inUse = false;
        if (folderFault is null && !TryLock(dataFolder, out folderLock))
        {
            var running = $"Claywheel is already running with the data folder {dataFolder}";
            if (!options.Headless)
            {
                // A player who started the game twice goes on in the window that holds the progress.
                error.WriteLine(running + "; use that window, or give this one another --data-dir.");
                return null;
            }

            // A headless run still does its work, and touches none of the other copy's files.
            folderFault = running;
            inUse = true;
        }

        Log.Reset();
        Time.Reset();
        Engine.Input.Input.Reset();
        string? logLink = null;
        if (options.LogFile is not null || folderFault is null)
        {
            var logPath = options.LogFile is null ? Path.Combine(dataFolder, LogFileName) : Path.GetFullPath(options.LogFile);

            // A log of the data folder's own is never written through a link; one named on the command line may be.
            if (options.LogFile is null && Engine.Settings.DataFolder.SetAsideLink(logPath, out var target) is { } aside)
            {
                logLink = $"RunSession - {logPath} was a link to {target}; set it aside as {aside} and logged to a new file.";
            }

            Log.AddSink(new FileLogSink(logPath));
        }

        // Before the console sink: the reason goes to the console once, on the error stream, and into the log file.
        if (!options.Demo && RequiredContent.Check(ContentLibrary.Current) is { } fault)
        {
            Log.Error(CannotStart + fault);
            Log.Reset();
            folderLock?.Dispose();
            error.WriteLine(CannotStart + fault);
            return null;
        }

        // The console is for what the player must read: errors and the warnings meant for them. The log file keeps every line.
        Log.AddSink(new ConsoleLogSink(LogLevel.Error));
        if (logLink is not null)
        {
            Log.Error(logLink);
        }
        var previousStore = SettingsStore.Current;

        // Crash checks read every state the settings file went through from the log.
        SettingsStore.JournalChanges = Environment.GetEnvironmentVariable(JournalSettingsVariable) == "1";
        if (folderFault is null)
        {
            SettingsStore.Current = SettingsStore.Open(dataFolder);
        }
        else
        {
            // A game that cannot keep progress is still a game: play on, and say once that nothing is kept.
            Log.Notice(inUse
                ? $"RunSession - {folderFault}; this run keeps its progress for this session only and leaves that folder alone."
                : $"RunSession - cannot use the data folder {dataFolder} ({folderFault}); progress is kept for this session only.");
            SettingsStore.Current = SettingsStore.InMemory();
        }

        if (options.Seed is int seed)
        {
            GameRandom.InitState(seed);
        }

        return new RunSession(reportPath, folderFault is null ? dataFolder : null, previousStore, folderLock);
    }

    /// <summary>Builds the game into <paramref name="scene"/> with the developer options of the run.</summary>
    public void BuildGame(Scene scene, RunOptions options, LevelTally tally)
    {
        DeveloperOptionsDataManager.IsDisabledForRun = options.NoDevtools;

        // Without a data folder the services keep their events in memory, as the store keeps the settings.
        GameScene.Build(scene, options.Cohort, new LocalServicesOptions
        {
            DataFolder = DataFolder,
            AdsAvailable = !options.NoAds,
            CompleteAtOnce = options.Headless,
        });
        StartLevel.Apply(options.StartLevel);
        if (options.OpenDevtools && DeveloperOptionsDataManager.CanUse)
        {
            DeveloperOptionsManager.Instance?.Activate();
        }

        tally.Attach(GameplayManager.Instance);
        if (options.AudioCapturePath is { } capturePath)
        {
            _capture = Engine.Audio.WavCapture.Attach(scene, capturePath);
        }

        if (options.AutoPlay)
        {
            // The services' screens cover everything, then the colouring screen, then the level.
            var seed = options.Seed ?? AutoPlayer.DefaultSeed;
            IInputDriver player = options.HumanPlay ? new HumanPlayer(seed) : new AutoPlayer(seed);
            Engine.Input.Input.Driver = new ServiceScreenPlayer(new AutoPainter(player));
        }

        if (options.AutoPlay && options.Shop)
        {
            // In front: it leaves whatever covers the menu to the player behind it.
            Engine.Input.Input.Driver = new ShopPlayer(Engine.Input.Input.Driver!);
        }
    }

    /// <summary>The game's figures at the end of the run, read while the scene still exists.</summary>
    public static void RecordGame(RunReport report, LevelTally tally)
    {
        report.State = GameLogic.Instance?.CurrentState?.GetType().Name ?? "none";
        tally.WriteTo(report);
        report.Score = ScoreManager.Instance?.CurrentScore ?? 0;
        report.MaxScore = ScoreManager.Instance?.MaxScore ?? SettingsStore.Current.GetInt(ScoreManager.PPKey_MaxScore, 0);
        report.Coins = ScoreManager.Instance?.Coins ?? SettingsStore.Current.GetInt(ScoreManager.PPKey_Coins, 0);
    }

    /// <summary>The log's counts and the peak memory, then the log and the store are put back as they were.</summary>
    public void End(RunReport report)
    {
        // The run's last change reaches the disk (and a failure the log) before the run ends.
        SettingsStore.Current.Flush();
        Engine.Input.Input.Driver = null;
        if (_capture is not null)
        {
            Log.Info($"RunSession - wrote {_capture.Seconds:0.00} s of sound to {_capture.Path}.");
            _capture.Dispose();
            _capture = null;
        }

        report.InfoCount = Log.InfoCount;
        report.WarningCount = Log.WarningCount;
        report.ErrorCount = Log.ErrorCount;
        report.PeakWorkingSetMB = RunReport.PeakWorkingSetOfThisProcessMB();
        Log.Reset();
        SettingsStore.Current = _previousStore;
        _lock?.Dispose();
    }

    /// <summary>
    /// Takes the data folder's lock: an open file no other process may open, which the system lets go of when
    /// the process ends in any way, so a killed game leaves no lock behind. False when another process holds it.
    /// </summary>
    private static bool TryLock(string dataFolder, out FileStream? folderLock)
    {
        folderLock = null;
        var path = Path.Combine(dataFolder, LockFileName);
        Engine.Settings.DataFolder.SetAsideLink(path, out _);
        try
        {
            folderLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock that cannot be made at all (a read-only folder) leaves the game as it was without one.
            return true;
        }
    }

    /// <summary>Writes the report when one was asked for; the run's exit code.</summary>
    public int WriteReport(RunReport report, TextWriter output, TextWriter error)
    {
        if (ReportPath is null)
        {
            return 0;
        }

        try
        {
            File.WriteAllBytes(ReportPath, report.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write the run report to {ReportPath}: {WritablePath.Describe(ReportPath, e)}");
            return 1;
        }

        output.WriteLine($"Report written to {ReportPath}.");
        return 0;
    }
}

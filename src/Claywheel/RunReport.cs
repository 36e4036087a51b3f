using System.Diagnostics;
using System.Text.Json;

namespace Claywheel;

/// <summary>What a frame of the run was, for the report's steady-state figures.</summary>
internal enum FrameKind
{
    /// <summary>A menu, a level's set-up or end, a screen between levels.</summary>
    Other,

    /// <summary>Inside the play of a level, from carving switched on to the win or loss, with no carve step.</summary>
    Play,

    /// <summary>Inside the play of a level, and the clay took a carve step.</summary>
    Carving,
}

/// <summary>What a run measured, and its JSON form.</summary>
internal sealed class RunReport
{
    /// <summary>Frames left out of the allocation mean: the first frames warm up the JIT and the caches.</summary>
    public const int WarmUpFrames = 60;

    // Fixed in size: a run of any length keeps its frame figures in the same space.
    private readonly FrameTimes _frameMs = new();
    private readonly FrameTimes _carvingFrameMs = new();
    private long _allocatedAfterWarmUp;
    private long _allocatedInPlay;
    private int _playFrames;

    public int Frames => _frameMs.Count;

    /// <summary>Frames after the warm-up that began and ended inside the play of a level (see <see cref="FrameKind"/>).</summary>
    public int PlayFrames => _playFrames;

    /// <summary>Frames in which the clay took a carve step.</summary>
    public int CarvingFrames => _carvingFrameMs.Count;

    /// <summary>Real milliseconds from the process start to the end of the first frame whose menu takes input; null when the menu never did.</summary>
    public double? StartupMs { get; set; }

    public string State { get; set; } = "none";

    public int InfoCount { get; set; }

    public int WarningCount { get; set; }

    public int ErrorCount { get; set; }

    public double PeakWorkingSetMB { get; set; }

    /// <summary>The level index the run ended on; null when the game had no gameplay manager.</summary>
    public int? Level { get; set; }

    public int LevelsStarted { get; set; }

    public int LevelsWon { get; set; }

    public int LevelsLost { get; set; }

    public int PerfectWins { get; set; }

    public int PraisedWins { get; set; }

    /// <summary>Lives (stars) when the run ended; null when the game had no gameplay manager.</summary>
    public int? Lives { get; set; }

    /// <summary>The score when the run ended.</summary>
    public int Score { get; set; }

    /// <summary>The best score ever, as stored.</summary>
    public int MaxScore { get; set; }

    /// <summary>The wallet's coins when the run ended, as stored.</summary>
    public int Coins { get; set; }

    /// <summary>Scene objects when the run ended; null when the game had no gameplay manager.</summary>
    public int? LiveObjects { get; set; }

    /// <summary>Meshes made and not destroyed when the run ended.</summary>
    public int LiveMeshes { get; set; }

    /// <summary>Textures made and not destroyed when the run ended.</summary>
    public int LiveTextures { get; set; }

    /// <summary>Per level won or lost, the game seconds from carving switched on to the win or loss.</summary>
    public IReadOnlyList<double> LevelSeconds { get; set; } = [];

    /// <summary>What was alive at each level start.</summary>
    public IReadOnlyList<LevelSample> LevelSamples { get; set; } = [];

    /// <summary>Adds one frame outside any level's play: its wall time in milliseconds and the managed bytes it allocated.</summary>
    public void AddFrame(float milliseconds, long allocatedBytes) => AddFrame(milliseconds, allocatedBytes, FrameKind.Other);

    /// <summary>Adds one frame: its wall time in milliseconds, the managed bytes it allocated and what the game did in it.</summary>
    public void AddFrame(float milliseconds, long allocatedBytes, FrameKind kind)
    {
        if (_frameMs.Count >= WarmUpFrames)
        {
            _allocatedAfterWarmUp += allocatedBytes;
            if (kind != FrameKind.Other)
            {
                _allocatedInPlay += allocatedBytes;
                _playFrames++;
            }
        }

        if (kind == FrameKind.Carving)
        {
            _carvingFrameMs.Add(milliseconds);
        }

        _frameMs.Add(milliseconds);
    }

    /// <summary>
    /// Mean bytes per frame of the steady game: over the frames of play after the warm-up when there were any
    /// (a level's set-up and its end are not play), else over every frame after the warm-up; null when the run
    /// was not longer than the warm-up.
    /// </summary>
    public double? AllocatedBytesPerFrame =>
        _playFrames > 0 ? (double)_allocatedInPlay / _playFrames : AllocatedBytesPerFrameOverall;

    /// <summary>Mean bytes per frame over every frame after the warm-up, set-ups and menus included; null when the run was not longer than the warm-up.</summary>
    public double? AllocatedBytesPerFrameOverall =>
        Frames > WarmUpFrames ? (double)_allocatedAfterWarmUp / (Frames - WarmUpFrames) : null;

    public static double PeakWorkingSetOfThisProcessMB()
    {
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0), 1);
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteString("state", State);
            WriteCount(w, "level", Level);
            w.WriteNumber("levelsStarted", LevelsStarted);
            w.WriteNumber("levelsWon", LevelsWon);
            w.WriteNumber("levelsLost", LevelsLost);
            w.WriteNumber("perfectWins", PerfectWins);
            w.WriteNumber("praisedWins", PraisedWins);
            WriteCount(w, "lives", Lives);
            w.WriteStartObject("logCounts");
            w.WriteNumber("info", InfoCount);
            w.WriteNumber("warning", WarningCount);
            w.WriteNumber("error", ErrorCount);
            w.WriteEndObject();
            w.WriteStartObject("frameMs");
            WriteStat(w, "median", _frameMs.Median());
            WriteStat(w, "p99", _frameMs.NearestRank(0.99));
            WriteStat(w, "max", _frameMs.Max);
            w.WriteEndObject();
            w.WriteNumber("carvingFrames", CarvingFrames);
            w.WriteStartObject("carvingFrameMs");
            WriteStat(w, "median", _carvingFrameMs.Median());
            WriteStat(w, "p99", _carvingFrameMs.NearestRank(0.99));
            WriteStat(w, "max", _carvingFrameMs.Max);
            w.WriteEndObject();
            WriteStat(w, "startupMs", StartupMs);
            w.WriteNumber("playFrames", PlayFrames);
            WriteStat(w, "allocatedBytesPerFrame", AllocatedBytesPerFrame);
            WriteStat(w, "allocatedBytesPerFrameOverall", AllocatedBytesPerFrameOverall);
            w.WriteNumber("peakWorkingSetMB", PeakWorkingSetMB);
            w.WriteNumber("score", Score);
            w.WriteNumber("maxScore", MaxScore);
            w.WriteNumber("coins", Coins);
            WriteCount(w, "liveObjects", LiveObjects);
            w.WriteNumber("liveMeshes", LiveMeshes);
            w.WriteNumber("liveTextures", LiveTextures);
            WriteSamples(w, LevelSamples);
            w.WriteStartArray("levelSeconds");
            foreach (var seconds in LevelSeconds)
            {
                w.WriteNumberValue(seconds);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>The median of <paramref name="values"/> as the report finds it.</summary>
    internal static double? Median(float[] values) => Of(values).Median();

    /// <summary>The smallest value with at least <paramref name="fraction"/> of the values at or below it, as the report finds it.</summary>
    internal static double? NearestRank(float[] values, double fraction) => Of(values).NearestRank(fraction);

    private static FrameTimes Of(float[] values)
    {
        var times = new FrameTimes();
        foreach (var v in values)
        {
            times.Add(v);
        }

        return times;
    }

    private static void WriteCount(Utf8JsonWriter w, string name, int? value)
    {
        if (value is int v)
        {
            w.WriteNumber(name, v);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private static void WriteSamples(Utf8JsonWriter w, IReadOnlyList<LevelSample> samples)
    {
        w.WriteStartArray("levelSamples");
        foreach (var s in samples)
        {
            w.WriteStartObject();
            w.WriteNumber("level", s.Level);
            w.WriteNumber("liveObjects", s.LiveObjects);
            w.WriteNumber("liveMeshes", s.LiveMeshes);
            w.WriteNumber("liveTextures", s.LiveTextures);
            w.WriteNumber("workingSetMB", s.WorkingSetMB);
            w.WriteNumber("managedHeapMB", s.ManagedHeapMB);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void WriteStat(Utf8JsonWriter w, string name, double? value)
    {
        if (value is double v)
        {
            w.WriteNumber(name, Math.Round(v, 4));
        }
        else
        {
            w.WriteNull(name);
        }
    }
}

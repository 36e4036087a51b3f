using System.Diagnostics;
using System.Text.Json;

namespace Claywheel;

/// <summary>What a headless run measured, and its JSON form.</summary>
internal sealed class RunReport
{
    /// <summary>Frames left out of the allocation mean: the first frames warm up the JIT and the caches.</summary>
    public const int WarmUpFrames = 60;

    private readonly List<float> _frameMs;
    private long _allocatedAfterWarmUp;

    public RunReport(int expectedFrames) => _frameMs = new List<float>(Math.Max(expectedFrames, 0));

    public int Frames => _frameMs.Count;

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

    /// <summary>Lives (stars) when the run ended; null when the game had no gameplay manager.</summary>
    public int? Lives { get; set; }

    /// <summary>The score when the run ended.</summary>
    public int Score { get; set; }

    /// <summary>The best score ever, as stored.</summary>
    public int MaxScore { get; set; }

    /// <summary>Scene objects when the run ended; null when the game had no gameplay manager.</summary>
    public int? LiveObjects { get; set; }

    /// <summary>Meshes made and not destroyed when the run ended.</summary>
    public int LiveMeshes { get; set; }

    /// <summary>Textures made and not destroyed when the run ended.</summary>
    public int LiveTextures { get; set; }

    /// <summary>What was alive at each level start.</summary>
    public IReadOnlyList<LevelSample> LevelSamples { get; set; } = [];

    /// <summary>Adds one frame: its wall time in milliseconds and the managed bytes it allocated.</summary>
    public void AddFrame(float milliseconds, long allocatedBytes)
    {
        if (_frameMs.Count >= WarmUpFrames)
        {
            _allocatedAfterWarmUp += allocatedBytes;
        }

        _frameMs.Add(milliseconds);
    }

    /// <summary>Mean bytes per frame after the warm-up, or null when the run was not longer than the warm-up.</summary>
    public double? AllocatedBytesPerFrame =>
        Frames > WarmUpFrames ? (double)_allocatedAfterWarmUp / (Frames - WarmUpFrames) : null;

    public static double PeakWorkingSetOfThisProcessMB()
    {
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0), 1);
    }

    public byte[] ToJson()
    {
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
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
            WriteCount(w, "lives", Lives);
            w.WriteStartObject("logCounts");
            w.WriteNumber("info", InfoCount);
            w.WriteNumber("warning", WarningCount);
            w.WriteNumber("error", ErrorCount);
            w.WriteEndObject();
            w.WriteStartObject("frameMs");
            WriteStat(w, "median", Median(sorted));
            WriteStat(w, "p99", NearestRank(sorted, 0.99));
            WriteStat(w, "max", sorted.Length > 0 ? sorted[^1] : null);
            w.WriteEndObject();
            WriteStat(w, "allocatedBytesPerFrame", AllocatedBytesPerFrame);
            w.WriteNumber("peakWorkingSetMB", PeakWorkingSetMB);
            w.WriteNumber("score", Score);
            w.WriteNumber("maxScore", MaxScore);
            WriteCount(w, "liveObjects", LiveObjects);
            w.WriteNumber("liveMeshes", LiveMeshes);
            w.WriteNumber("liveTextures", LiveTextures);
            WriteSamples(w, LevelSamples);
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    internal static double? Median(float[] sorted)
    {
        if (sorted.Length == 0)
        {
            return null;
        }

        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + (double)sorted[mid]) / 2;
    }

    /// <summary>The smallest value with at least <paramref name="fraction"/> of the values at or below it.</summary>
    internal static double? NearestRank(float[] sorted, double fraction)
    {
        if (sorted.Length == 0)
        {
            return null;
        }

        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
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

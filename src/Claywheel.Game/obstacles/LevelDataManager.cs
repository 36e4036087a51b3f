using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Game.clay;

namespace Claywheel.Game.obstacles;

/// <summary>
/// The data asset listing every level's data record in level order; levels past the list reuse the last
/// record. Loaded by name from the content on first use. Main thread only.
/// </summary>
public sealed class LevelDataManager
{
    public const string ResourcePath = "LevelDataManager";
    public const string NoRecordsMessage = "LevelDataManager - there are no level data records";

    private static readonly ContentAsset<LevelDataManager> Asset = new(Load);

    /// <summary>The records in level order.</summary>
    public List<LevelData> LevelData = [];

    /// <summary>
    /// The asset from <see cref="ContentLibrary.Current"/>, loaded and resolved on first use (again when the
    /// library has been replaced). When it cannot be loaded the fault is logged and an empty list stands in.
    /// Setting it (tests, tools) replaces the loaded asset until the library changes.
    /// </summary>
    public static LevelDataManager Instance
    {
        get => Asset.Get()!;
        set => Asset.Set(value);
    }

    /// <summary>
    /// The asset "LevelDataManager" of <paramref name="library"/> with every record's target shape loaded from
    /// the same library; an empty list (and the library's error) when the asset cannot be loaded.
    /// </summary>
    public static LevelDataManager Load(ContentLibrary library)
    {
        var manager = library.Load<LevelDataManager>(ResourcePath);
        if (manager is null)
        {
            return new LevelDataManager();
        }

        manager.ResolveTargetModels(library);
        return manager;
    }

    /// <summary>Loads the target shape each record names, from <paramref name="library"/>; records already resolved are left alone.</summary>
    public void ResolveTargetModels(ContentLibrary library)
    {
        LevelData ??= [];
        for (var i = 0; i < LevelData.Count; i++)
        {
            var record = LevelData[i];
            if (record is null)
            {
                Log.Error($"LevelDataManager - level record {i} is empty");
                LevelData[i] = record = new LevelData();
            }

            if (record.TargetModelData is not null)
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(record.TargetModelDataName))
            {
                Log.Error($"LevelDataManager - level record {i} names no target model");
                continue;
            }

            record.TargetModelData = library.Load<PotteryModelData>(record.TargetModelDataName);
            if (record.TargetModelData is null)
            {
                Log.Error($"LevelDataManager - level record {i} names the target model \"{record.TargetModelDataName}\", which cannot be loaded");
            }
        }
    }

    /// <summary>The record of level <paramref name="index"/>; the last record for an index outside the list; null (logged) when there are none.</summary>
    public LevelData? GetLevelDataForIndex(int index)
    {
        var list = LevelData;
        if (list is null || list.Count == 0)
        {
            Log.Error(NoRecordsMessage);
            return null;
        }

        return index >= 0 && index < list.Count ? list[index] : list[^1];
    }
}

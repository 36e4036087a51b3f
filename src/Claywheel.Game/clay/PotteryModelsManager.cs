using System.Numerics;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;

namespace Claywheel.Game.clay;

/// <summary>One stored shape of <see cref="PotteryModelsManager"/>.</summary>
public sealed class PotteryModelEntry
{
    public Vector3[] RingVertices = [];
}

/// <summary>A data asset of stored target shapes, loaded by name from the content on first use. Main thread only.</summary>
public sealed class PotteryModelsManager
{
    public const string ResourcePath = "PotteryModelsManager";

    private static readonly ContentAsset<PotteryModelsManager> Asset = new(LoadOrWarn);

    public List<PotteryModelEntry> PotteryModels = [];

    /// <summary>
    /// The asset from <see cref="ContentLibrary.Current"/>, loaded on first use (again when the library has
    /// been replaced); null with a warning while it cannot be loaded.
    /// </summary>
    public static PotteryModelsManager? Instance => Asset.Get();

    private static PotteryModelsManager? LoadOrWarn(ContentLibrary library)
    {
        // A missing asset is the warning below, not the library's error as well.
        var manager = library.Exists(ResourcePath) ? library.Load<PotteryModelsManager>(ResourcePath) : null;
        if (manager is null)
        {
            Log.Warning("Instance for " + ResourcePath + " is null");
        }

        return manager;
    }
}

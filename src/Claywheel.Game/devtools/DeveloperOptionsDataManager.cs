using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;

namespace Claywheel.Game.devtools;

/// <summary>Whether this build offers the developer menu: a data record loaded by name on first use.</summary>
public sealed class DeveloperOptionsDataManager
{
    public const string ResourcePath = "DeveloperOptionsDataManager";

    private static readonly ContentAsset<DeveloperOptionsDataManager> Asset = new(LoadOrWarn);

    public bool CanUseDevops;

    /// <summary>Set by the host for a run without developer tools, whatever the record says.</summary>
    public static bool IsDisabledForRun { get; set; }

    /// <summary>The record; null with a warning while it cannot be loaded.</summary>
    public static DeveloperOptionsDataManager? Instance => Asset.Get();

    /// <summary>The record allows the menu and the run has not turned it off; no record allows nothing.</summary>
    public static bool CanUse => !IsDisabledForRun && Instance is { CanUseDevops: true };

    private static DeveloperOptionsDataManager? LoadOrWarn(ContentLibrary library)
    {
        var data = library.Exists(ResourcePath) ? library.Load<DeveloperOptionsDataManager>(ResourcePath) : null;
        if (data is null)
        {
            Log.Warning("Instance for " + ResourcePath + " is null");
        }

        return data;
    }
}

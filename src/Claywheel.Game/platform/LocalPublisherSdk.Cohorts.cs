using Claywheel.Engine.Logging;

namespace Claywheel.Game.platform;

/// <summary>The stand-in's cohorts: the name given at launch (the command line), else none.</summary>
public sealed partial class LocalPublisherSdk : IPublisherCohorts
{
    private string _cohortName = string.Empty;

    /// <summary>The cohort to report; null counts as none.</summary>
    public string CohortName
    {
        get => _cohortName;
        set => _cohortName = value ?? string.Empty;
    }

    public string GetCohortName() => _cohortName;

    public void ShowCohortDebugMenu() => Log.Warning("LocalPublisherSdk - there is no cohort debug menu on this build.", this);
}

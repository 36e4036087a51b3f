using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.platform;

namespace Claywheel.Game.experiments;

/// <summary>
/// Turns the cohort name the publisher's SDK reports into the cohort index behind every per-cohort decision.
/// The index is taken once, when the manager first becomes active, and stays until the game restarts. Names
/// match without regard to case.
/// </summary>
public sealed class TolvaneQuarnCohortManager : Component
{
    public const string InvalidCohortName = "InvalidCohortName";

    private static TolvaneQuarnCohortManager? _instance;

    private bool _didAssign;

    /// <summary>Force <see cref="OverrideCohortIndexValue"/> (scene setting).</summary>
    public bool ShouldOverrideCohortIndex;

    public int OverrideCohortIndexValue;

    /// <summary>The developer menu's saved override; -1 for none.</summary>
    public int OverrideSavedCohortIndexValue = -1;

    /// <summary>From the SDK's cohort name; -1 until known.</summary>
    public int CohortIndex = -1;

    /// <summary>Raised once the cohort is known, with <see cref="FinalCohortIndex"/>.</summary>
    public readonly SafeEvent<int> OnCohortIndexSet = new();

    /// <summary>The known cohorts in index order; entry 0 is the default cohort.</summary>
    public List<string> SpecialCohortNames = [];

    /// <summary>Where the cohort name comes from; without one the player is in the default cohort.</summary>
    public IPublisherCohorts? Sdk;

    public static TolvaneQuarnCohortManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<TolvaneQuarnCohortManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>The saved developer override, else the scene override, else the SDK's cohort (0 when not yet known).</summary>
    public int FinalCohortIndex
    {
        get
        {
            if (OverrideSavedCohortIndexValue >= 0)
            {
                return OverrideSavedCohortIndexValue;
            }

            if (ShouldOverrideCohortIndex)
            {
                return OverrideCohortIndexValue;
            }

            if (CohortIndex != -1)
            {
                return CohortIndex;
            }

            Log.Error("TOV - TolvaneCohortManager - CohortIndex not yet set, setting to 0", this);
            CohortIndex = 0;
            return 0;
        }
    }

    public string CurrentCohortName
    {
        get
        {
            var index = FinalCohortIndex;
            return index >= 0 && index < SpecialCohortNames.Count ? SpecialCohortNames[index] : InvalidCohortName;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        if (_didAssign)
        {
            return;
        }

        _didAssign = true;
        AssignCohort();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void ShowQuarnCohortDebugMenu() => Sdk?.ShowCohortDebugMenu();

    private void AssignCohort()
    {
        var name = Sdk?.GetCohortName();
        var index = 0;
        if (!string.IsNullOrEmpty(name))
        {
            // A name typed by hand ("default") means the same cohort as its listed spelling.
            index = SpecialCohortNames.FindIndex(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (index < 0)
            {
                Log.Error("TOV - TolvaneCohortManager - Invalid Cohort Name \"" + name + "\", setting cohort index to 0", this);
                index = 0;
            }
        }

        CohortIndex = index;
        Log.Warning("TOV - TolvaneQuarnCohortManager - Cohort Index = " + index, this);
        OnCohortIndexSet.Invoke(FinalCohortIndex);
    }
}

using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.services;
using Claywheel.Game.shop;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Chooses each level's obstacle behaviour from the player's cohort and sets it up and clears it on the
/// gameplay manager's cue. A cohort with four behaviours plays each of them once in every block of four
/// levels, in an order seeded by the block, so it is the same on every run.
/// </summary>
public sealed class ABTestingManager : Component
{
    public const string BehaviourIsNullMessage = "Behaviour is null";
    public const string SetupStartingCohortDataMessage = "TOV - Setup Starting Cohort Data";

    private static ABTestingManager? _instance;

    private GameplayManager? _gameplay;
    private TolvaneQuarnCohortManager? _cohorts;

    /// <summary>The orderings of four; filled by <see cref="ResetSetList"/> when found empty.</summary>
    public List<IntSet> SetList = [];

    /// <summary>Entry c is what cohort c plays.</summary>
    public List<SetupableDataPerCohort> SetupableDataPerCohortList = [];

    /// <summary>Used when the cohort has no behaviours.</summary>
    public GameplaySetupableBehaviour? DefaultSetupableBehaviour;

    /// <summary>Developer switch: every level uses <see cref="OverrideGameplaySetupableBehaviour"/>.</summary>
    public bool UseOverrideGameplaySetupableBehaviour;

    public GameplaySetupableBehaviour? OverrideGameplaySetupableBehaviour;

    /// <summary>Position in the cohort list of the behaviour last set up; -1 when the default was used.</summary>
    public int LastSetupableIndexSetup;

    public GameplaySetupableBehaviour? LastUsedBehaviour;

    public static ABTestingManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<ABTestingManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        _gameplay = GameplayManager.Instance;
        if (_gameplay is not null)
        {
            _gameplay.OnObstacleSetup.AddListener(OnObstacleSetup);
            _gameplay.OnObstacleClear.AddListener(OnObstacleClear);
        }
        else
        {
            Log.Error("ABTestingManager - there is no gameplay manager; no level gets obstacles", this);
        }

        _cohorts = TolvaneQuarnCohortManager.Instance;
        if (_cohorts is null || _cohorts.CohortIndex != -1)
        {
            SetupStartingCohortData();
        }
        else
        {
            _cohorts.OnCohortIndexSet.AddListener(OnCohortIndexSet);
        }
    }

    protected override void OnDestroy()
    {
        if (_gameplay is not null)
        {
            _gameplay.OnObstacleSetup.RemoveListener(OnObstacleSetup);
            _gameplay.OnObstacleClear.RemoveListener(OnObstacleClear);
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void OnCohortIndexSet(int cohortIndex)
    {
        // The switches apply once per run.
        _cohorts?.OnCohortIndexSet.RemoveListener(OnCohortIndexSet);
        SetupStartingCohortData();
    }

    /// <summary>Applies the cohort's feature switches, in list order.</summary>
    public void SetupStartingCohortData()
    {
        Log.Warning(SetupStartingCohortDataMessage, this);
        var data = GetCurrentCohortData();
        if (data is null)
        {
            return;
        }

        foreach (var behaviour in data.CustomAbTestingBehaviourList)
        {
            if (Exists(behaviour))
            {
                behaviour.SetupOnStart();
            }
        }

        var placement = GameplayRVPlacementManager.Instance;
        if (placement is not null && placement.GameObject.ActiveInHierarchy)
        {
            placement.Setup();
        }

        if (SkinManager.Instance is { IsUsed: true } skins)
        {
            skins.Setup();
        }

        if (ToolManager.Instance is { IsUsed: true } tools)
        {
            tools.Setup();
        }
    }

    public void OnObstacleSetup(int currentLevelIndex)
    {
        GameplaySetupableBehaviour? behaviour;
        if (UseOverrideGameplaySetupableBehaviour)
        {
            behaviour = OverrideGameplaySetupableBehaviour;
        }
        else
        {
            var list = GetCurrentCohortData()?.SetupableBehaviourList;
            var k = list?.Count ?? 0;
            var p = 0;
            if (k >= 2)
            {
                p = PickOrderingEntry(currentLevelIndex, k) - 1;
            }

            if (k > 0)
            {
                behaviour = p >= 0 && p < k ? list![p] : null;
            }
            else
            {
                p = -1;
                behaviour = DefaultSetupableBehaviour;
            }

            LastSetupableIndexSetup = p;
            if (Exists(behaviour))
            {
                behaviour!.SetSkipEmptyData(k > 1);
            }
        }

        if (!Exists(behaviour))
        {
            Log.Error(BehaviourIsNullMessage, this);
        }
        else if (AreObstaclesDisabledByLastWatch())
        {
            Log.Error("ABTestingManager - skip setup for level " + currentLevelIndex + " - Obstacles disabled by last watch", this);
        }
        else
        {
            behaviour!.SetupForLevelIndex(currentLevelIndex);
        }

        LastUsedBehaviour = behaviour;
    }

    public void OnObstacleClear()
    {
        GameplaySetupableBehaviour? behaviour;
        if (UseOverrideGameplaySetupableBehaviour)
        {
            behaviour = OverrideGameplaySetupableBehaviour;
        }
        else if (LastSetupableIndexSetup == -1)
        {
            behaviour = DefaultSetupableBehaviour;
        }
        else
        {
            var list = GetCurrentCohortData()?.SetupableBehaviourList ?? [];
            if (LastSetupableIndexSetup >= 0 && LastSetupableIndexSetup < list.Count)
            {
                ClearOne(list[LastSetupableIndexSetup]);
                return;
            }

            Log.Error("Invalid last setupable index " + LastSetupableIndexSetup + " clearing all in data for the cohort", this);
            foreach (var each in list)
            {
                ClearOne(each);
            }

            return;
        }

        ClearOne(behaviour);
    }

    /// <summary>Clears what was set up last and sets the current level up again (developer switch changes).</summary>
    public void RefreshObstacleSetup()
    {
        if (Exists(LastUsedBehaviour))
        {
            LastUsedBehaviour!.Clear();
        }

        var gameplay = _gameplay ?? GameplayManager.Instance;
        OnObstacleSetup(gameplay?.CurrentLevelIndex ?? 0);
    }

    /// <summary>The data of cohort <paramref name="index"/>; the first cohort's (logged) for an unknown index; null when there is none.</summary>
    public SetupableDataPerCohort? GetDataForIndex(int index)
    {
        if (index >= 0 && index < SetupableDataPerCohortList.Count)
        {
            return SetupableDataPerCohortList[index];
        }

        Log.Error("Invalid data index " + index + " count " + SetupableDataPerCohortList.Count, this);
        return SetupableDataPerCohortList.Count > 0 ? SetupableDataPerCohortList[0] : null;
    }

    public SetupableDataPerCohort? GetCurrentCohortData()
    {
        var cohorts = _cohorts ?? TolvaneQuarnCohortManager.Instance;
        return GetDataForIndex(cohorts?.FinalCohortIndex ?? 0);
    }

    public void ResetSetList() => BlockOrderings.FillOrderingsOfFour(SetList);

    /// <summary>Logs the ordering entry of the first hundred levels for four behaviours.</summary>
    public void TestSetIndexing()
    {
        for (var i = 0; i < 100; i++)
        {
            Log.Info("[" + i + "] => " + PickOrderingEntry(i, 4), this);
        }
    }

    /// <summary>
    /// The entry (1 to 4) of the ordering that block <paramref name="levelIndex"/> ÷ <paramref name="blockLength"/>
    /// draws, at the level's place in its block; the shared generator is left as it was.
    /// </summary>
    public int PickOrderingEntry(int levelIndex, int blockLength)
    {
        var saved = GameRandom.State;
        GameRandom.InitState(levelIndex / blockLength);
        if (SetList.Count == 0)
        {
            ResetSetList();
        }

        var ordering = SetList[GameRandom.Range(0, SetList.Count)].List;
        var position = levelIndex % blockLength;
        GameRandom.State = saved;
        return position >= 0 && position < ordering.Count ? ordering[position] : 0;
    }

    private static bool AreObstaclesDisabledByLastWatch() => GameplayRVPlacementManager.Instance?.AreObstaclesDisabledByLastWatch ?? false;

    private void ClearOne(GameplaySetupableBehaviour? behaviour)
    {
        if (!Exists(behaviour))
        {
            Log.Error(BehaviourIsNullMessage, this);
            return;
        }

        behaviour!.Clear();
    }
}

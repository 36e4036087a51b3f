/*
 * Runs a level from its build to its verdict as one sequence. GameStart starts
 * GameplayCheckProgress, which prepares target, guides and meshes, waits a frame, enables carving
 * and then measures the clay in a loop. A win leaves through SetGameWon and GameWon; a loss
 * reaches GameOver from the loop when forced, or through LoseGame after SetNewLives has stopped
 * the sequence. The target curve goes through the settings store, so a retried level shows the
 * same shape. The level index, lives and height scale are shared with the rest of the class and
 * must be set by SetupGameplay before the sequence starts.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.obstacles;

namespace Claywheel.Game.flow;

/// <summary>
/// The level's progress check: builds the level when the gameplay starts, arms the carving one frame later,
/// then measures the clay against the target at a fixed interval, reports progress and milestones and ends
/// the level with a win. The loss comes from the lives rule.
/// </summary>
public partial class GameplayManager
{
    /// <summary>
    /// Seconds before the first check and between checks, so a win, a milestone or a forced end can
    /// be noticed this much late.
    /// </summary>
    public float CheckWinConditionDelay = 0.4f;
    /// <summary>
    /// When true, MaxDistanceDifference is a factor of the level's starting difference; when false
    /// it is an absolute difference.
    /// </summary>
    public bool UseRelativeMaxDifferences = true;
    public float MaxDistanceDifference = 2f;
    /// <summary>
    /// Fractions of the way from the milestone floor up to the starting difference. They are tested
    /// in list order, so they should descend as the clay nears its target.
    /// </summary>
    public List<float> DifferencePercentagesToReport = [0.75f, 0.5f, 0.25f];
    public float PercentageOfRingInsideToWin = 1f;

    /// <summary>
    /// A ring also counts as inside the target while it is at most this much wider (world units): one pixel of
    /// the 960-pixel portrait view, which shows 8 units. Clay proud by less cannot be seen, so a pot that looks
    /// finished is finished; every ring still has to reach the target, so no visible step is ever left.
    /// </summary>
    public float RingInsideTolerance = 1f / 120f;
    /// <summary>
    /// X and Z scale of the deforming cylinder while playing; its Y takes CurrentActiveScale.
    /// Building a level sets it again, which undoes New3XScaleWhenWin.
    /// </summary>
    public float New3XOriginalScale = 1f;
    public float New3XScaleWhenWin = 0.995f;
    public bool ShouldInflateOnGameWon = true;

    /// <summary>0 none, 1 force a loss, 2 force a win at the next check.</summary>
    public int DevGameEndOverride;

    /// <summary>Whether the level-over score bonus is paid; cleared when a level end is forced.</summary>
    public bool CanGiveScoreOnLevelOver = true;

    public List<MeshFilter> ReferenceMeshFilterList = [];
    public MeshCollider? ReferenceMeshCollider;
    public bool UseWall;
    public MeshWall? CurrentMeshWall;
    public Transform? DeformingBigCylinderTransform;
    public float DebugProgressForLivesInNewBonusLevel;
    public List<Renderer> GuideRenderers = [];
    public List<GameObject> BonusLevelObjects = [];
    public List<GameObject> NormalLevelObjects = [];
    public OutlineMesh2D? OutlineMesh2DTarget;
    public LevelData? CurrentLevelData;
    public List<int> CustomLevelIndexList = [];

    /// <summary>The tutorial, when there is one; the guide is always shown until it has passed step 5.</summary>
    public ITutorialProgress? Tutorial;

    private bool _isLastWinPerfect;
    /// <summary>
    /// Milestones as absolute differences, worked out again from DifferencePercentagesToReport at
    /// the start of a level.
    /// </summary>
    private readonly List<float> _differencesToReport = [];

    public bool IsLastWinPerfect() => _isLastWinPerfect;

    /// <summary>
    /// Leaves a request that the running check loop picks up at its next pass; nothing ends at the
    /// moment of the call.
    /// </summary>
    public void FakeSetGameWon() => DevGameEndOverride = 2;

    public void FakeSetGameOver() => DevGameEndOverride = 1;

    /// <summary>
    /// Depends on CurrentLevelIndex, so the index has to be set first.
    /// </summary>
    public void ActivateCorrectObjectsForBonusLevel()
    {
        var bonus = IsBonusLevel();
        foreach (var o in BonusLevelObjects)
        {
            o?.SetActive(bonus);
        }

        foreach (var o in NormalLevelObjects)
        {
            o?.SetActive(!bonus);
        }
    }

    public void SetGuideRenderersVisible(bool value)
    {
        foreach (var r in GuideRenderers)
        {
            if (Exists(r))
            {
                r.Enabled = value;
            }
        }
    }

    /// <summary>
    /// The outline manager takes precedence when there is one; the guide renderers are switched
    /// directly as the fallback.
    /// </summary>
    public void SetGuidesVisibleDevops(bool value)
    {
        var outline = OutlineManager.Instance;
        if (outline is not null)
        {
            outline.SetDevopsVisible(value);
        }
        else
        {
            SetGuideRenderersVisible(value);
        }
    }

    /// <summary>Stores the tutorial flag (developer controls).</summary>
    public void SetTutorialStoredValues(int value, bool all)
    {
        // Changes the store but not the DidPlayTutorial field, which Awake reads from this key.
        SettingsStore.Current.SetInt(PPKey_DidPlayTutorial, value);
        if (all)
        {
            Tutorial?.SetPassedFlags(value);
        }
    }

    /// <summary>
    /// The name lets GameStart, SetNewLives and ForceUnsetup stop this sequence.
    /// </summary>
    partial void StartProgressCheck() => StartSequence(GameplayCheckProgressSequence, GameplayCheckProgress());

    /// <summary>
    /// SetNewLives has already stopped the check sequence here, so the loop cannot declare a second
    /// ending.
    /// </summary>
    partial void LoseGame() => GameOver();

    private IEnumerator<Wait> GameplayCheckProgress()
    {
        // Step 1: build the level.
        ActivateCorrectObjectsForBonusLevel();
        // Without a tutorial object, or before step 5, the guide shows even on a bonus level.
        // After step 5, index 3 shows it and index 4, a bonus level, hides it.
        var guidesShown = Tutorial is { DidPassStep5: true } ? !IsBonusLevel() : true;
        var outline = OutlineManager.Instance;
        if (outline is not null && outline.LRRoot is not null)
        {
            outline.LRRoot.SetActive(guidesShown);
        }
        else
        {
            SetGuideRenderersVisible(guidesShown);
        }

        SetNewLives(InitialLives);
        // A retry keeps the height it had, and so does level 0. The draw must come before the
        // cylinder and the outline below, which use CurrentActiveScale.
        if (_didWin && CurrentLevelIndex > 0)
        {
            SetRandomScale();
        }

        if (DeformingBigCylinderTransform is not null)
        {
            DeformingBigCylinderTransform.LocalScale = new Vector3(New3XOriginalScale, CurrentActiveScale, New3XOriginalScale);
        }

        var clay = Exists(ModifyingMeshController) ? ModifyingMeshController!.MeshDeform : null;
        // The clay is copied at every build, the reference just while DidInit is false.
        clay?.CopyInitialMeshToMeshCopy();
        var reference = Exists(ReferenceCylinderMeshDeform) ? ReferenceCylinderMeshDeform : null;
        if (reference is not null && !reference.DidInit)
        {
            reference.CopyInitialMeshToMeshCopy();
        }

        CurrentLevelData = LevelDataManager.Instance.GetLevelDataForIndex(CurrentLevelIndex);
        OnObstacleSetup.Invoke(CurrentLevelIndex);

        var model = CurrentLevelData?.TargetModelData;
        if (model is null)
        {
            Log.Error($"GameplayManager - level {CurrentLevelIndex} has no target shape; the level cannot be played.", this);
            // Ends the sequence with neither a win nor a loss, before carving has been enabled.
            yield break;
        }

        // Sets the curve and initialises the model, so it must come before GetRingVertices, whose
        // result feeds the outline, wall, reference and comparisons below.
        PrepareTargetCurve(model);
        var targetRingVertices = model.GetRingVertices();

        OutlineMesh2DTarget?.Create2DMesh(0.5f, CurrentActiveScale, targetRingVertices);
        if (UseWall)
        {
            CurrentMeshWall?.CreateMesh(targetRingVertices);
        }

        reference?.ApplyDeformationFromRingVertices(targetRingVertices);
        clay?.SetTargetVerticesForComparison(targetRingVertices);
        // Taken after the deformation has been applied. Without a reference, the filters and the
        // collider keep the meshes they had.
        var referenceMesh = reference?.MeshCopy;
        if (referenceMesh is not null)
        {
            foreach (var filter in ReferenceMeshFilterList)
            {
                if (Exists(filter))
                {
                    filter.Mesh = referenceMesh;
                }
            }

            if (Exists(ReferenceMeshCollider))
            {
                ReferenceMeshCollider!.SharedMesh = referenceMesh;
            }
        }

        yield return Wait.NextFrame;

        // Step 2: arm the carving and take the starting difference.
        if (Exists(ModifyingMeshController))
        {
            ModifyingMeshController!.EnableMeshDetection(true);
        }

        if (clay is null)
        {
            Log.Error("GameplayManager - there is no clay to check; the level cannot be played.", this);
            yield break;
        }

        clay.RecacheRingVertices();
        // This baseline is the zero point of the progress and the upper end of the milestones.
        var startingDifference = clay.EqualityCheck(targetRingVertices, shouldReacquireRingVertices: true);
        OnProgressSetup.Invoke(0, 1);
        var canContinueDrilling = true;
        var isGameWon = false;
        var currentDifference = startingDifference;

        var currentMaxDistanceDifference = UseRelativeMaxDifferences ? MaxDistanceDifference * startingDifference : MaxDistanceDifference;
        _differencesToReport.Clear();
        foreach (var p in DifferencePercentagesToReport)
        {
            // With a starting difference of 10 and a floor of 2, the fractions 0.75, 0.5 and 0.25
            // give milestones at 8, 6 and 4.
            _differencesToReport.Add(currentMaxDistanceDifference + ((startingDifference - currentMaxDistanceDifference) * p));
        }

        var currentDifferenceIndex = 0;
        var maxDifferenceIndex = _differencesToReport.Count - 1;
        // Below the progress range, so that a first value of 0 is reported too.
        var lastReportedProgress = -1f;
        CanGiveScoreOnLevelOver = true;
        OnGameSetupBeforeCarving.Invoke();
        // The checks in the loop do not reacquire the ring vertices themselves, so they are
        // recached before each wait, here and at the end of a pass.
        clay.RecacheRingVertices();
        yield return Wait.Seconds(CheckWinConditionDelay);

        while (true)
        {
            var previousDifference = currentDifference;
            currentDifference = clay.EqualityCheck(targetRingVertices, shouldReacquireRingVertices: false);
            if (currentDifferenceIndex <= maxDifferenceIndex)
            {
                var m = _differencesToReport[currentDifferenceIndex];
                // A milestone counts when the last two measurements lie strictly on either side of
                // it, and at most one is reported per check. For a milestone of 8, going from 8.5
                // to 7.9 reports it.
                if (previousDifference > m && m > currentDifference)
                {
                    currentDifferenceIndex++;
                    OnReportDifferenceAchieved.Invoke();
                }
            }

            // Tested before the progress report and the developer override: a real win leaves
            // without a last OnProgressUpdate and keeps the score bonus.
            if (clay.PercentageOfRingsInside(targetRingVertices, RingInsideTolerance) >= PercentageOfRingInsideToWin)
            {
                isGameWon = true;
                break;
            }

            var excess = clay.CappedTargetDifference(targetRingVertices);
            // Runs from 0 at the starting difference to 1 at no excess: a start of 10 and an
            // excess of 4 give 0.6. A start of 0 has no range to measure, so it reports 0.
            var newProgress = startingDifference == 0 ? 0f : MathUtil.InverseLerp(startingDifference, 0f, excess);
            DebugProgressForLivesInNewBonusLevel = newProgress;
            if (newProgress != lastReportedProgress)
            {
                lastReportedProgress = newProgress;
                OnProgressUpdate.Invoke(newProgress, 1);
            }

            if (DevGameEndOverride == 2)
            {
                canContinueDrilling = false;
                CanGiveScoreOnLevelOver = false;
                isGameWon = true;
            }
            else if (DevGameEndOverride == 1)
            {
                canContinueDrilling = false;
                CanGiveScoreOnLevelOver = false;
                isGameWon = false;
            }

            // Cleared once read, so that a request ends one level and not the next.
            DevGameEndOverride = 0;
            if (!canContinueDrilling)
            {
                break;
            }

            clay.RecacheRingVertices();
            yield return Wait.Seconds(CheckWinConditionDelay);
        }

        if (isGameWon)
        {
            SetGameWon();
        }
        else
        {
            // Reached by a forced loss; lost lives go through LoseGame instead.
            GameOver();
        }
    }

    /// <summary>A retried level (also after a restart) keeps its stored curve; a new one chooses and stores its own.</summary>
    private void PrepareTargetCurve(PotteryModelData model)
    {
        var store = SettingsStore.Current;
        var levelIndexForCurve = store.GetInt(PPKey_LevelIndexForCurve, -1);
        if (levelIndexForCurve == CurrentLevelIndex && TryParseStoredCurve(store.GetString(PPKey_LevelCurve, string.Empty), out var stored))
        {
            // The stored curve goes in before Initialize, which gets false here and true where a
            // new curve is to be chosen.
            model.Curve = stored;
            model.Initialize(false, CurrentLevelIndex, IsPlayingTutorial, CustomLevelIndexList);
            return;
        }

        if (levelIndexForCurve == CurrentLevelIndex)
        {
            // Only a damaged store gets here: the text is only ever written below.
            Log.Error($"GameplayManager - the stored curve of level {CurrentLevelIndex} does not read as pairs of numbers; choosing the level's curve again.", this);
        }

        model.Initialize(true, CurrentLevelIndex, IsPlayingTutorial, CustomLevelIndexList);
        // The curve is written before the index that vouches for it, so the index does not name a
        // level whose curve is still missing.
        store.SetString(PPKey_LevelCurve, WriteCurve(model.Curve));
        store.SetInt(PPKey_LevelIndexForCurve, CurrentLevelIndex);
    }

    /// <summary>Times and values alternating, ";"-separated, in a round-trip number format.</summary>
    public static string WriteCurve(Curve curve)
    {
        var text = new StringBuilder();
        for (var k = 0; k < curve.Length; k++)
        {
            if (k > 0)
            {
                text.Append(';');
            }

            var key = curve[k];
            // Keys (0, 1) and (0.5, 0.8) become "0;1;0.5;0.8". Tangents are not written, and the
            // reader sets them to 0. The invariant culture keeps the text readable under another
            // system language.
            text.Append(key.Time.ToString("R", CultureInfo.InvariantCulture)).Append(';').Append(key.Value.ToString("R", CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>Reads what <see cref="WriteCurve"/> wrote; false for an empty text, an odd count or a piece that is no number.</summary>
    public static bool TryParseStoredCurve(string text, out Curve curve)
    {
        // Filled while reading, so after a false result it may hold the keys before the bad piece
        // and should be ignored.
        curve = new Curve();
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var pieces = text.Split(';');
        if (pieces.Length % 2 != 0)
        {
            return false;
        }

        for (var k = 0; k < pieces.Length; k += 2)
        {
            // TryParse accepts texts such as NaN and Infinity, hence the finite checks. A negative
            // result from AddKey means the key was not taken, which rejects the whole text.
            if (!float.TryParse(pieces[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
                || !float.TryParse(pieces[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                || !float.IsFinite(time) || !float.IsFinite(value)
                || curve.AddKey(new Keyframe(time, value, 0, 0)) < 0)
            {
                return false;
            }
        }

        return true;
    }

    public void SetGameWon()
    {
        // IsPlayingTutorial stays true here: the next SetupGameplay needs it to keep index 0 and
        // play it as a normal level.
        if (IsPlayingTutorial)
        {
            DidPlayTutorial = true;
            SettingsStore.Current.SetInt(PPKey_DidPlayTutorial, 1);
        }

        if (DeformingBigCylinderTransform is not null)
        {
            DeformingBigCylinderTransform.LocalScale = new Vector3(New3XScaleWhenWin, CurrentActiveScale, New3XScaleWhenWin);
        }

        // Perfect means ending with exactly the lives the level began with.
        _isLastWinPerfect = CurrentLives == InitialLives;
        // Carving goes off before the clay is inflated, so that a touch does not work on the
        // finished pot.
        DisableCarving();
        if (ShouldInflateOnGameWon && Exists(ModifyingMeshController))
        {
            ModifyingMeshController!.MeshDeform?.InflateToReference(0.95f);
        }

        if (_isLastWinPerfect)
        {
            // Raised before GameWon changes the state, so the HUD has noted the perfect win by the
            // time the won state begins.
            OnPerfect.Invoke();
        }

        GameWon();
        OnGameWonExtra.Invoke(_isLastWinPerfect);
    }

    /// <summary>
    /// Listeners rely on this order: obstacles go first, OnGameWon still precedes the state change,
    /// and OnPostGameWon follows it. The index is that of the level just won, since SetupGameplay
    /// is what advances it.
    /// </summary>
    public void GameWon()
    {
        OnObstacleClear.Invoke();
        OnPreGameWon.Invoke();
        OnGameWon.Invoke(CurrentLevelIndex);
        GameLogic.Instance?.ChangeState<GameStateLevelWon>();
        OnPostGameWon.Invoke();
    }

    /// <summary>
    /// Unlike a win, a loss leaves the obstacles in place; GameOverToOtherStateUnsetup clears them
    /// when the lost level is torn down.
    /// </summary>
    public void GameOver()
    {
        DisableCarving();
        OnPreGameOver.Invoke();
        OnGameOver.Invoke(CurrentLevelIndex);
        GameLogic.Instance?.ChangeState<GameStateGameOver>();
        OnPostGameOver.Invoke();
    }
}

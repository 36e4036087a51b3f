using System.Numerics;
using System.Text.Json.Serialization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;

namespace Claywheel.Game.clay;

/// <summary>
/// A target shape: the ring vertex array the clay is carved to, and the means of making its profile curve
/// (the tutorial's, one pre-generated per early level, or seeded random from the parameter sets). A data asset
/// shared by every level that names it; level set-up rewrites <see cref="Curve"/> and
/// <see cref="RingVertices"/> in place. Main thread only.
/// </summary>
public sealed class PotteryModelData
{
    public const string NoParametersMessage = "PotteryModelData - no curve generation parameters; the curve is left as it was";
    public const string PresampledCountTooSmallMessage = "PotteryModelData - the presampled curve count is smaller than the number of middle point counts of the chosen parameters; no curves made";

    /// <summary>Source of <see cref="Copy"/>; an authoring link, not stored with the asset.</summary>
    [JsonIgnore]
    public PotteryModelData? OtherPotteryModelData;

    /// <summary>When false (and not the tutorial) the stored <see cref="RingVertices"/> are the target as they are.</summary>
    public bool UseCurve;

    /// <summary>The current profile: radius (mesh units) by height fraction (0 bottom, 1 top).</summary>
    public Curve Curve = new();

    /// <summary>Allows generating a new curve for a new level.</summary>
    public bool RandomizeCurve = true;

    /// <summary>Random settings; one is chosen per generated curve.</summary>
    public List<CurveGenerationParameters> CurveGenerationParametersList = [];

    public int MinMiddlePointCount = 1;

    public int MaxMiddlePointCount = 5;

    /// <summary>Levels per extra middle point of a seeded level curve.</summary>
    public int LevelsForMiddlePointCountIncrease = 5;

    /// <summary>The target ring vertex array: one point per ring of the clay, bottom up; <see cref="ApplyCurve"/> writes z = minus the radius.</summary>
    public Vector3[] RingVertices = [];

    /// <summary>The tutorial level's profile.</summary>
    public Curve TutorialCurve = new();

    /// <summary>Declared setting; no operation reads it (pre-generated curves are always used when present).</summary>
    public bool UsePresampledCurvesForLevels = true;

    /// <summary>Number of curves <see cref="GeneratePresampledCurves"/> makes.</summary>
    public int PresampledCurveCount = 100;

    /// <summary>Pre-generated curves; entry i is the curve of level i.</summary>
    public AnimationCurveList PresampledCurvesList = new();

    /// <summary>
    /// Chooses the level's curve and samples it into <see cref="RingVertices"/>: the tutorial curve when
    /// <paramref name="isPlayingTutorial"/>; otherwise nothing at all while <see cref="UseCurve"/> is false;
    /// otherwise the pre-generated curve of the (custom-mapped) level index, or a seeded curve for a new level,
    /// or the curve already set (a restored one) for a level played again.
    /// </summary>
    public void Initialize(bool isNewLevel, int levelIndex, bool isPlayingTutorial, IReadOnlyList<int>? customLevelIndexList)
    {
        if (isPlayingTutorial)
        {
            Curve = (TutorialCurve ?? new Curve()).Clone();
        }
        else
        {
            if (!UseCurve)
            {
                return;
            }

            if (customLevelIndexList is { Count: > 0 } && levelIndex >= 0 && levelIndex < customLevelIndexList.Count)
            {
                levelIndex = customLevelIndexList[levelIndex];
            }

            if (HasPresampledCurve(levelIndex) || (RandomizeCurve && isNewLevel))
            {
                GenerateCurve(levelIndex);
            }
        }

        ApplyCurve();
    }

    /// <summary>
    /// The level's curve: its pre-generated curve when there is one, else a curve drawn from a parameter set
    /// with the shared generator seeded by <paramref name="levelIndex"/>, the generator's state being put back
    /// afterwards, so one index always gives one curve and the game's other draws are undisturbed.
    /// </summary>
    public void GenerateCurve(int levelIndex)
    {
        if (HasPresampledCurve(levelIndex))
        {
            Curve = PresampledCurvesList[levelIndex].Clone();
            return;
        }

        var saved = GameRandom.State;
        try
        {
            GameRandom.InitState(levelIndex);
            var parameters = PickParameters();
            if (parameters is null)
            {
                return;
            }

            var n = MiddlePointCountForLevel(levelIndex);
            Curve = parameters.GenerateCurve(n, n);
        }
        finally
        {
            GameRandom.State = saved;
        }
    }

    /// <summary>Authoring: a fresh random curve from a random parameter set, unseeded.</summary>
    public void GenerateCurve()
    {
        var parameters = PickParameters();
        if (parameters is not null)
        {
            Curve = parameters.GenerateCurve();
        }
    }

    /// <summary>
    /// Middle keys of a seeded level curve: one more every <see cref="LevelsForMiddlePointCountIncrease"/>
    /// levels ((index + 1) / levels, rounded up), kept within the asset's minimum and maximum.
    /// </summary>
    public int MiddlePointCountForLevel(int levelIndex)
    {
        var per = Math.Max(1, LevelsForMiddlePointCountIncrease);
        var n = (int)MathF.Ceiling((levelIndex + 1) / (float)per);
        return Math.Max(MinMiddlePointCount, Math.Min(n, MaxMiddlePointCount));
    }

    /// <summary>Samples <see cref="Curve"/> into every ring: z = minus the radius at height fraction y / 4 (clamped to 0..1); x and y stay.</summary>
    public void ApplyCurve()
    {
        var rings = RingVertices;
        if (rings is null)
        {
            return;
        }

        var curve = Curve ?? new Curve();
        for (var i = 0; i < rings.Length; i++)
        {
            var t = Math.Clamp(rings[i].Y * 0.25f, 0f, 1f);
            rings[i].Z = -curve.Evaluate(t);
        }
    }

    /// <summary>
    /// Authoring: replaces the pre-generated list with <see cref="PresampledCurveCount"/> curves of one randomly
    /// chosen parameter set, in equal runs from its smallest middle-key count up to its largest.
    /// </summary>
    public void GeneratePresampledCurves()
    {
        PresampledCurvesList ??= new AnimationCurveList();
        PresampledCurvesList.Clear();
        var parameters = PickParameters();
        if (parameters is null)
        {
            return;
        }

        var counts = parameters.MaxMiddlePointCount - parameters.MinMiddlePointCount + 1;
        var b = counts > 0 ? PresampledCurveCount / counts : 0;
        if (b <= 0)
        {
            Log.Error(PresampledCountTooSmallMessage);
            return;
        }

        for (var i = 0; i < PresampledCurveCount; i++)
        {
            var c = (i / b) + parameters.MinMiddlePointCount;
            Log.Info("Min [" + i + "] = " + c);
            PresampledCurvesList.Add(parameters.GenerateCurve(c, c));
        }
    }

    /// <summary>Authoring: takes a copy of the ring vertices of <see cref="OtherPotteryModelData"/>.</summary>
    public void Copy()
    {
        if (OtherPotteryModelData is { } other)
        {
            RingVertices = (Vector3[])(other.RingVertices ?? []).Clone();
        }
    }

    public void SetRingVertices(Vector3[] ringVertices) => RingVertices = ringVertices;

    /// <summary>The target ring vertex array itself (not a copy): later set-ups rewrite it in place.</summary>
    public Vector3[] GetRingVertices() => RingVertices;

    /// <summary>The size measure of the target (<see cref="MeshUtilities.GetTotalDistance"/>).</summary>
    public float GetSurfaceAreaSize() => MeshUtilities.GetTotalDistance(RingVertices);

    private bool HasPresampledCurve(int levelIndex) =>
        PresampledCurvesList is { } list && levelIndex >= 0 && levelIndex < list.Count;

    private CurveGenerationParameters? PickParameters()
    {
        var list = CurveGenerationParametersList;
        if (list is null || list.Count == 0)
        {
            // A pick from nothing: keep the curve rather than fail the level.
            Log.Error(NoParametersMessage);
            return null;
        }

        return list[GameRandom.Range(0, list.Count)];
    }
}

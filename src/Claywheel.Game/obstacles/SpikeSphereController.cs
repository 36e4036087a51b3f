using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.flow;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Spiked spheres that circle the clay at fixed heights. The first levels take their mode from
/// <see cref="CustomSpikeModesList"/>; after them levels come in blocks of ten split into four runs of 1, 2,
/// 3 and 4 levels (one order for the whole game), each run with a mode of its own. The spheres start on,
/// and turn toward, the side of the hand the player taps with.
/// </summary>
public sealed class SpikeSphereController : GameplaySetupableBehaviour
{
    /// <summary>One sphere on its arm, pivoting on the clay's axis, with a kinematic body, a rotator and a danger collider.</summary>
    public Template? SpikeSphereTemplate;

    /// <summary>Bottom of the clay.</summary>
    public Transform? CylinderRootTransform;

    /// <summary>Degrees per second.</summary>
    public List<float> SphereRotationSpeedList = [45f, 90f];

    /// <summary>Allowed heights as fractions of the clay's height.</summary>
    public Vector2 SphereYRange = new(0.15f, 0.85f);

    /// <summary>Least height-fraction gap between two spheres.</summary>
    public float SphereYSpacing = 0.15f;

    /// <summary>Early levels during which the player's tapping hand is counted.</summary>
    public int LevelsPerSpikeSphereData = 15;

    public int StartingSpikeSphereDataIndexAfterLoop = 1;

    /// <summary>Clay height at scale 1.</summary>
    public float CylinderFullHeight = 4f;

    /// <summary>The modes; mode 0 has no spheres.</summary>
    public List<SpikeSphereData> SpikeSphereDataList = [];

    /// <summary>Mode of each of the first levels.</summary>
    public List<int> CustomSpikeModesList = [0, 0, 0, 0, 0, 1, 2];

    /// <summary>Run-length orderings of a block.</summary>
    public List<IntSet> SetList = [];

    public int SetElementCount = 10;

    public int TypesPerSet = 4;

    public int SetSeed = 1;

    public int TypeSeed = 1;

    /// <summary>When true no run draws the empty mode.</summary>
    public bool OverrideSkipEmptyData;

    public readonly List<GameObject> SpikeSphereInstanceList = [];

    private static readonly SpikeSphereData NoSpheres = new() { SphereCount = 0 };

    public override void SetSkipEmptyData(bool value) => OverrideSkipEmptyData = value;

    public override bool HasObstacles() => SpikeSphereInstanceList.Count > 0;

    public override void Clear() => DestroyAll(SpikeSphereInstanceList);

    public override void SetupForLevelIndex(int levelIndex)
    {
        var saved = GameRandom.State;
        GameRandom.InitState(levelIndex);
        var mode = GetModeForLevelIndex(levelIndex);
        var gameplay = GameplayManager.Instance;
        var scale = gameplay?.CurrentActiveScale ?? 1f;
        var bottom = CylinderRootTransform?.Position.Y ?? 0f;
        var side = (TapPositionTracker.Instance?.CurrentTapHalfDifference ?? 0) < 0 ? -1 : 1;
        var speedIndex = mode.RotationSpeedIndex;
        var speed = speedIndex >= 0 && speedIndex < SphereRotationSpeedList.Count ? SphereRotationSpeedList[speedIndex] : 0f;
        if (speed == 0f && mode.SphereCount > 0)
        {
            Log.Error("SpikeSphereController - rotation speed index " + speedIndex + " is not in the speed list; the spheres stand still", this);
        }

        var firstFraction = 0f;
        for (var i = 0; i < mode.SphereCount; i++)
        {
            var fraction = ChooseHeightFraction(mode.SphereCount, i, firstFraction);
            if (i == 0)
            {
                firstFraction = fraction;
            }

            var y = MathUtil.LerpUnclamped(bottom, bottom + (CylinderFullHeight * scale), fraction);
            var offset = !mode.Synced && i == 1 ? 180f : 0f;
            var yaw = side > 0 ? offset + 180f : offset;
            if (SpikeSphereTemplate is null)
            {
                Log.Error("SpikeSphereController - there is no sphere template", this);
                break;
            }

            var sphere = SpikeSphereTemplate.Instantiate(Transform, new Vector3(0, y, 0), MathUtil.Euler(0, yaw, 0), Scene);
            SpikeSphereInstanceList.Add(sphere);
            var rotator = sphere.GetComponent<ObjectRotatorPhysics>();
            if (rotator is not null)
            {
                rotator.RotationSpeed = new Vector3(0, -(side * speed), 0);
            }
        }

        GameRandom.State = saved;
    }

    /// <summary>The mode of level <paramref name="levelIndex"/>; the shared generator is left as it was.</summary>
    public SpikeSphereData GetModeForLevelIndex(int levelIndex)
    {
        if (SpikeSphereDataList.Count == 0)
        {
            Log.Error("SpikeSphereController - there are no sphere modes; the level gets no spheres", this);
            return NoSpheres;
        }

        if (levelIndex >= 0 && levelIndex < CustomSpikeModesList.Count)
        {
            var custom = CustomSpikeModesList[levelIndex];
            if (custom >= 0 && custom < SpikeSphereDataList.Count)
            {
                return SpikeSphereDataList[custom];
            }

            Log.Error("SpikeSphereController - level " + levelIndex + " names the mode " + custom + ", which is not in the list; the level gets no spheres", this);
            return NoSpheres;
        }

        if (SetList.Count == 0)
        {
            ResetSetList();
        }

        var n = levelIndex - CustomSpikeModesList.Count;
        var block = n / SetElementCount;
        var remainder = n % SetElementCount;

        var saved = GameRandom.State;
        GameRandom.InitState(SetSeed);
        var ordering = SetList[GameRandom.Range(0, SetList.Count)].List;
        var run = 0;
        for (var i = 0; i < ordering.Count; i++)
        {
            if (remainder < ordering[i])
            {
                run = i;
                break;
            }

            remainder -= ordering[i];
        }

        // With a single mode there is nothing to skip to.
        var skip = OverrideSkipEmptyData && SpikeSphereDataList.Count > 1 ? 1 : 0;
        GameRandom.InitState(TypeSeed);
        var drawn = 0;
        var draws = run + (block * TypesPerSet) + 1;
        for (var i = 0; i < draws; i++)
        {
            drawn = GameRandom.Range(0, SpikeSphereDataList.Count - skip);
        }

        GameRandom.State = saved;
        return SpikeSphereDataList[drawn + skip];
    }

    public void ResetSetList()
    {
        SetElementCount = 10;
        TypesPerSet = 4;
        BlockOrderings.FillOrderingsOfFour(SetList);
    }

    public void TestDataPerIndex()
    {
        for (var level = 0; level < 200; level++)
        {
            Log.Info("level " + level + " -> data index " + SpikeSphereDataList.IndexOf(GetModeForLevelIndex(level)), this);
        }
    }

    private float ChooseHeightFraction(int count, int index, float first)
    {
        if (count == 1 || (count == 2 && index == 0))
        {
            return GameRandom.Range(SphereYRange.X, SphereYRange.Y);
        }

        if (count != 2)
        {
            return 0f;
        }

        // The second sphere takes the larger free side, at least the spacing away from the first.
        return first - SphereYRange.X > SphereYRange.Y - first
            ? GameRandom.Range(SphereYRange.X, first - SphereYSpacing)
            : GameRandom.Range(first + SphereYSpacing, SphereYRange.Y);
    }
}

using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Curved slabs that partly encircle the clay at fixed heights and turn around it like the spike spheres,
/// covering a whole sector. The first levels take their mode from <see cref="CustomArcModesList"/>, later
/// ones from a draw seeded by the level index; the side they start on and their turn follow the tapping hand.
/// </summary>
public sealed class ArcSetupableBehaviour : GameplaySetupableBehaviour
{
    /// <summary>One arc, pivoting on the clay's axis: an arc model, a kinematic body, a rotator and a danger collider.</summary>
    public Template? ArcTemplate;

    /// <summary>When true mode 0 is never drawn.</summary>
    public bool OverrideSkipEmptyData;

    /// <summary>Bottom of the clay.</summary>
    public Transform? CylinderRootTransform;

    /// <summary>Clay height at scale 1.</summary>
    public float CylinderFullHeight = 4f;

    /// <summary>Possible spans of a level's arcs, in degrees.</summary>
    public List<float> AllowedAnglesList = [30f, 45f, 60f, 75f, 90f];

    /// <summary>Allowed heights as fractions of the clay's height.</summary>
    public Vector2 ArcYRange = new(0.15f, 0.85f);

    /// <summary>Least height-fraction gap between two arcs.</summary>
    public float ArcYSpacing = 0.15f;

    /// <summary>Mode of each of the first levels.</summary>
    public List<int> CustomArcModesList = [0, 0, 0, 0, 0, 1, 2];

    /// <summary>The modes; mode 0 has no arcs.</summary>
    public List<ArcModeData> ArcModeDataList = [];

    public readonly List<GameObject> ArcInstanceList = [];

    public override void SetSkipEmptyData(bool value) => OverrideSkipEmptyData = value;

    public override bool HasObstacles() => ArcInstanceList.Count > 0;

    public override void Clear() => DestroyAll(ArcInstanceList);

    public override void SetupForLevelIndex(int levelIndex)
    {
        if (ArcModeDataList.Count == 0 || AllowedAnglesList.Count == 0)
        {
            Log.Error("ArcSetupableBehaviour - there are no arc modes or spans; the level gets no arcs", this);
            return;
        }

        var saved = GameRandom.State;
        GameRandom.InitState(levelIndex);

        // With a single mode there is nothing to skip to.
        var skip = OverrideSkipEmptyData && ArcModeDataList.Count > 1 ? 1 : 0;
        var drawn = GameRandom.Range(0, ArcModeDataList.Count - skip);
        var modeIndex = levelIndex >= 0 && levelIndex < CustomArcModesList.Count ? CustomArcModesList[levelIndex] : drawn + skip;
        var span = AllowedAnglesList[GameRandom.Range(0, AllowedAnglesList.Count)];
        if (modeIndex < 0 || modeIndex >= ArcModeDataList.Count)
        {
            GameRandom.State = saved;
            Log.Error("ArcSetupableBehaviour - level " + levelIndex + " names the mode " + modeIndex + ", which is not in the list; the level gets no arcs", this);
            return;
        }

        var mode = ArcModeDataList[modeIndex];
        var scale = GameplayManager.Instance?.CurrentActiveScale ?? 1f;
        var bottom = CylinderRootTransform?.Position.Y ?? 0f;
        var side = (TapPositionTracker.Instance?.CurrentTapHalfDifference ?? 0) < 0 ? -1 : 1;
        var firstFraction = 0f;
        for (var i = 0; i < mode.ArcCount; i++)
        {
            var fraction = ChooseHeightFraction(mode.ArcCount, i, firstFraction);
            if (i == 0)
            {
                firstFraction = fraction;
            }

            if (ArcTemplate is null)
            {
                Log.Error("ArcSetupableBehaviour - there is no arc template", this);
                break;
            }

            var y = MathUtil.LerpUnclamped(bottom, bottom + (CylinderFullHeight * scale), fraction);
            var offset = !mode.Synced && i == 1 ? 180f : 0f;
            var yaw = side > 0 ? offset + 180f : offset;
            var arc = ArcTemplate.Instantiate(Transform, new Vector3(0, y, 0), MathUtil.Euler(0, yaw, 0), Scene);
            ArcInstanceList.Add(arc);
            var rotator = arc.GetComponent<ObjectRotatorPhysics>();
            if (rotator is not null)
            {
                rotator.RotationSpeed = new Vector3(0, -(side * mode.RotationSpeed), 0);
            }

            if (GameObject.ActiveInHierarchy)
            {
                StartSequence(nameof(GenerateAfterFrame), GenerateAfterFrame(arc, span));
            }
            else
            {
                // A hidden behaviour has no frames to wait for: the arc is built now, to show when it does.
                Build(arc, span);
            }
        }

        GameRandom.State = saved;
    }

    /// <summary>Builds the arc's mesh over <paramref name="angleSpan"/> degrees a frame after it was created.</summary>
    public IEnumerator<Wait> GenerateAfterFrame(GameObject go, float angleSpan)
    {
        yield return Wait.NextFrame;
        Build(go, angleSpan);
    }

    private static void Build(GameObject go, float angleSpan)
    {
        var model = GameObject.Exists(go) ? go.GetComponent<GenerateArcModel>() : null;
        if (model is not null)
        {
            model.StartAngle = 0;
            model.EndAngle = angleSpan;
            model.Generate();
        }
    }

    private float ChooseHeightFraction(int count, int index, float first)
    {
        if (count == 1 || (count == 2 && index == 0))
        {
            return GameRandom.Range(ArcYRange.X, ArcYRange.Y);
        }

        if (count != 2)
        {
            return 0f;
        }

        // The second arc takes the larger free side, at least the spacing away from the first.
        return first - ArcYRange.X > ArcYRange.Y - first
            ? GameRandom.Range(ArcYRange.X, first - ArcYSpacing)
            : GameRandom.Range(first + ArcYSpacing, ArcYRange.Y);
    }
}

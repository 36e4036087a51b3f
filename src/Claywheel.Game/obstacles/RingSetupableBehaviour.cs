using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Rings that encircle the clay and slide slowly up and down along it. The tool is cast at the clay from the
/// player's side, so it meets a ring wherever the player carves at the ring's height. A level's mode, yaw,
/// start and direction come from a draw seeded by the level index, so they repeat on every run.
/// </summary>
public sealed class RingSetupableBehaviour : GameplaySetupableBehaviour
{
    public const string SetupMessage = "Ring SetupForLevelIndex";

    /// <summary>The ring: a full-turn arc model, a kinematic body, a mover and a danger collider.</summary>
    public Template? RingTemplate;

    /// <summary>When true mode 0 is never chosen.</summary>
    public bool OverrideSkipEmptyData;

    /// <summary>Bottom of the clay.</summary>
    public Transform? CylinderRootTransform;

    /// <summary>Clay height at scale 1.</summary>
    public float CylinderFullHeight = 4f;

    /// <summary>Lowest ring height above the clay's bottom.</summary>
    public float MinOffset = 0.15f;

    /// <summary>Distance the rings keep below the clay's top.</summary>
    public float MaxOffset = 0.15f;

    /// <summary>Levels below this index get no rings.</summary>
    public int MinLevelIndexForRing = 2;

    /// <summary>The modes; mode 0 has no rings.</summary>
    public List<RingModeData> RingModeDataList = [];

    public readonly List<GameObject> RingInstanceList = [];

    public override void SetSkipEmptyData(bool value) => OverrideSkipEmptyData = value;

    public override bool HasObstacles() => RingInstanceList.Count > 0;

    public override void Clear() => DestroyAll(RingInstanceList);

    public override void SetupForLevelIndex(int levelIndex)
    {
        Log.Info(SetupMessage, this);
        if (levelIndex < MinLevelIndexForRing)
        {
            Log.Warning("Ring Setup - Too early to spawn rings " + levelIndex + " " + MinLevelIndexForRing + " - return early", this);
            return;
        }

        // With a single mode there is nothing to skip to.
        var skip = OverrideSkipEmptyData && RingModeDataList.Count > 1 ? 1 : 0;
        if (RingModeDataList.Count == 0)
        {
            Log.Error("RingSetupableBehaviour - there are no ring modes; the level gets no rings", this);
            return;
        }

        var saved = GameRandom.State;
        GameRandom.InitState(levelIndex);
        var mode = RingModeDataList[GameRandom.Range(0, RingModeDataList.Count - skip) + skip];
        var yaw = GameRandom.Range(0f, 360f);
        var bottom = CylinderRootTransform?.Position.Y ?? 0f;
        var scale = GameplayManager.Instance?.CurrentActiveScale ?? 1f;
        var minY = bottom + MinOffset;
        var maxY = bottom + (CylinderFullHeight * scale) - MaxOffset;
        var start = new Vector3(0, GameRandom.Range(minY, maxY), 0);
        var direction = GameRandom.Range(0f, 1f) < 0.5f ? -1f : 1f;
        GameRandom.State = saved;

        if (mode.RingCount > 0 && RingTemplate is null)
        {
            Log.Error("RingSetupableBehaviour - there is no ring template", this);
            return;
        }

        var rotation = MathUtil.Euler(0, yaw, 0);
        for (var i = 0; i < mode.RingCount; i++)
        {
            var ring = RingTemplate!.Instantiate(Transform, start, rotation, Scene);
            ring.GetComponent<ObjectMoverPhysics>()?.Setup(minY, maxY, mode.UpDownSpeed, direction);
            RingInstanceList.Add(ring);
            if (GameObject.ActiveInHierarchy)
            {
                StartSequence(nameof(GenerateAfterFrame), GenerateAfterFrame(ring));
            }
            else
            {
                // A hidden behaviour has no frames to wait for: the ring is built now, to show when it does.
                ring.GetComponent<GenerateArcModel>()?.Generate();
            }
        }
    }

    /// <summary>Builds the ring's mesh a frame after it was created, with the angles and radii its template carries.</summary>
    public IEnumerator<Wait> GenerateAfterFrame(GameObject go)
    {
        yield return Wait.NextFrame;
        if (GameObject.Exists(go))
        {
            go.GetComponent<GenerateArcModel>()?.Generate();
        }
    }
}

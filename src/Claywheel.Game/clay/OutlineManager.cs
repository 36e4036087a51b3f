using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;

namespace Claywheel.Game.clay;

/// <summary>
/// The guide: two thin lines, one each side of the clay, following the level's target radius from the
/// bottom of the pot to the top, drawn just inside the profile. Drawn when a level's carving is about to
/// begin, shown only in the gameplay state, emptied when a level is won or lost. The clay's axis is world
/// x = 0, z = 0. Main thread only.
/// </summary>
public sealed class OutlineManager : Component
{
    public const string NoCurveMessage = "OutlineManager - the current level has no target curve; the guide lines stay empty";

    private static OutlineManager? _instance;

    /// <summary>Root that the developer options show or hide.</summary>
    public GameObject? LRDevopsRoot;

    /// <summary>Root of the two guide lines; bonus levels and the tutorial switch it.</summary>
    public GameObject? LRRoot;

    /// <summary>Right-hand guide line; its start width is the line width.</summary>
    public LineRenderer? LRRight;

    public LineRenderer? LRLeft;

    /// <summary>
    /// Dark, wider lines under the two guide lines, through the same points, so the guide keeps its edge on
    /// light clay and light stripes as well as on dark; shown, hidden and emptied with them.
    /// </summary>
    public LineRenderer? LROutlineRight;

    public LineRenderer? LROutlineLeft;

    /// <summary>Bottom of the clay; its world height is the guide's base.</summary>
    public Transform? CylinderRootTransform;

    /// <summary>Height of the clay at height scale 1, in world units.</summary>
    public float CylinderFullHeight = ClayMeshFactory.Height;

    public int PointsPerSide = 105;

    /// <summary>How many half line widths the line is drawn inside the profile.</summary>
    public float LRWidthInsideOffset = 1f;

    /// <summary>The lines' own material, put back after a temporary override.</summary>
    public Material? OriginalLRMaterial;

    /// <summary>Declared setting; no operation reads it.</summary>
    public bool OnlySides = true;

    private Vector3[] _points = [];
    private GameplayManager? _gameplay;
    private GameLogic? _logic;

    /// <summary>The scene's outline manager, found in the scene on first use and kept.</summary>
    public static OutlineManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<OutlineManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    protected override void Start()
    {
        _gameplay = GameplayManager.Instance;
        _gameplay?.OnGameSetupBeforeCarving.AddListener(OnGameSetup);
        _logic = GameLogic.Instance;
        _logic?.OnStateChanged.AddListener(OnStateChanged);
        ClearPoints();
        OnStateChanged(_logic?.LastState, _logic?.CurrentState);
    }

    protected override void OnDestroy()
    {
        _gameplay?.OnGameSetupBeforeCarving.RemoveListener(OnGameSetup);
        _logic?.OnStateChanged.RemoveListener(OnStateChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Redraws both lines from the current level's target curve and height scale.</summary>
    public void SetupLR()
    {
        var curve = CurrentTargetCurve();
        if (curve is null || LRRight is null)
        {
            Log.Error(NoCurveMessage, this);
            ClearPoints();
            return;
        }

        var baseHeight = CylinderRootTransform?.Position.Y ?? 0f;
        var top = baseHeight + (CylinderFullHeight * (_gameplay?.CurrentActiveScale ?? 1f));
        var inset = LRRight.StartWidth * 0.5f * LRWidthInsideOffset;
        var n = Math.Max(0, PointsPerSide);
        if (_points.Length != n)
        {
            _points = new Vector3[n];
        }

        for (var i = 0; i < n; i++)
        {
            var t = n > 1 ? (float)i / (n - 1) : 0f;
            _points[i] = new Vector3(curve.Evaluate(t) - inset, MathUtil.Lerp(baseHeight, top, t), 0);
        }

        LRRight.SetPositions(_points);
        LROutlineRight?.SetPositions(_points);
        for (var i = 0; i < n; i++)
        {
            _points[i].X = -_points[i].X;
        }

        LRLeft?.SetPositions(_points);
        LROutlineLeft?.SetPositions(_points);
    }

    /// <summary>Listener of the gameplay manager's set-up before carving.</summary>
    public void OnGameSetup() => SetupLR();

    /// <summary>Listener of the game's state changes: lines on in the gameplay state only, emptied after a win or a loss.</summary>
    public void OnStateChanged(State? oldState, State? newState)
    {
        var visible = newState is GameStateGameplay;
        SetLinesEnabled(visible);
        if (!visible && newState is GameStateGameOver or GameStateLevelWon)
        {
            ClearPoints();
        }
    }

    /// <summary>Empties both lines.</summary>
    public void ClearPoints()
    {
        foreach (var line in (ReadOnlySpan<LineRenderer?>)[LRRight, LRLeft, LROutlineRight, LROutlineLeft])
        {
            if (line is not null)
            {
                line.PositionCount = 0;
            }
        }
    }

    /// <summary>Both lines take <paramref name="m"/> until <see cref="RestoreOriginalLRMaterial"/>.</summary>
    public void OverrideSetLRMaterial(Material m)
    {
        if (LRRight is not null)
        {
            LRRight.Material = m;
        }

        if (LRLeft is not null)
        {
            LRLeft.Material = m;
        }
    }

    public void RestoreOriginalLRMaterial()
    {
        if (OriginalLRMaterial is not null)
        {
            OverrideSetLRMaterial(OriginalLRMaterial);
        }
    }

    /// <summary>Shows or hides the developer options' root.</summary>
    public void SetDevopsVisible(bool value)
    {
        if (GameObject.Exists(LRDevopsRoot))
        {
            LRDevopsRoot!.SetActive(value);
        }
    }

    // The level data the gameplay manager plays: the record of its current index.
    private Curve? CurrentTargetCurve()
    {
        var gameplay = _gameplay ?? GameplayManager.Instance;
        if (gameplay is null)
        {
            return null;
        }

        return LevelDataManager.Instance.GetLevelDataForIndex(gameplay.CurrentLevelIndex)?.TargetModelData?.Curve;
    }

    private void SetLinesEnabled(bool value)
    {
        foreach (var line in (ReadOnlySpan<LineRenderer?>)[LRRight, LRLeft, LROutlineRight, LROutlineLeft])
        {
            if (line is not null)
            {
                line.Enabled = value;
            }
        }
    }
}

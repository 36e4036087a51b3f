using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.core;
using Claywheel.Game.flow;

namespace Claywheel.Game.devtools;

/// <summary>
/// A built-in player that drives the game through the pointer as a mouse would: it clicks Play, Continue and
/// Resume by their screen rectangles, and carves each level down to just inside the target. Each frame, before
/// the game reads its input, it reads the clay's rings and the level's target and predicts the carve step the
/// controller would make for a finger at each candidate height (the same finger offset, tool point, strength
/// and too-deep rule). Holding the tool on the clay's front, it sweeps along the pot from top to bottom and
/// back, each frame moving to where the step removes the most clay that is still too wide, never taking a ring
/// under the too-deep limit. When nothing safe is left ahead it lifts the tool off to the side (lifting
/// restores the rings cut inside the target) and presses again further along the pass; it stops once every ring
/// is inside. It keeps the tool clear of obstacles: a place is only carved when the controller's danger cast,
/// widened by what an obstacle covers in a few frames, finds none there. So it carves the rings of clay above
/// and below a ring obstacle and leaves the band the ring covers until the ring has slid on, and it leaves the
/// heights of a sphere or an arc while one passes in front; when one comes near it moves off the clay (beside,
/// above, or beyond the obstacles' round) and lifts, and presses again once the way is clear.
/// Deterministic for a seed; allocates nothing per frame. Main thread only.
/// </summary>
public sealed class AutoPlayer : IInputDriver
{
    /// <summary>The seed of a run that names none.</summary>
    public const int DefaultSeed = 1;

    public const string PlayButtonName = "PlayButton";
    public const string ContinueButtonName = "ContinueButton";
    public const string ResumeButtonName = "ResumeButton";

    /// <summary>
    /// A ring counts as done below this fraction of its target radius: lifting the tool then restores it to
    /// 95 % of the target, inside the win threshold. Used while the clay can be restored.
    /// </summary>
    public float AimFractionWithRestore = 0.985f;

    /// <summary>Kept above the too-deep limit by this factor on the squared radius, against rounding.</summary>
    public float TooDeepMargin = 1.02f;

    /// <summary>
    /// How far the held tool moves along the pot in one frame, at most and at least, in world units: it sweeps
    /// from one end to the other and back, taking a layer off with each pass, as a potter works a lathe.
    /// </summary>
    public float MaxSweepStep = 0.06f;

    public float MinSweepStep = 0.005f;

    /// <summary>Frames of reaction before a click, at least and at most (a person reads the screen first).</summary>
    public int MinReactionFrames = 12;

    public int MaxReactionFrames = 30;

    /// <summary>A click that changed nothing is tried again after this many frames.</summary>
    public int ClickRetryFrames = 90;

    /// <summary>Frames between lifting the tool and the next press, at least and at most.</summary>
    public int MinLiftFrames = 2;

    public int MaxLiftFrames = 5;

    /// <summary>Frames without any safe cut before the player accepts a cut that costs a life.</summary>
    public int StuckFramesBeforeRiskyCut = 30;

    /// <summary>
    /// How far beyond the controller's danger cast the player keeps clear of an obstacle, in world units: what
    /// the fastest sphere covers in a few frames, so the tool is off the clay before one arrives.
    /// </summary>
    public float DangerLookAhead = 0.3f;

    private const string LogPrefix = "AutoPlayer - ";

    private uint _random;
    private State? _lastState;

    // Clicking.
    private Button? _clickTarget;
    private Vector2 _clickPoint;
    private int _clickWait;
    private int _clickHold;
    private int _clickCooldown;
    private int _panelWait = -1;
    private bool _panelPressed;

    // Carving.
    private bool _pressing;
    private int _pressFrames;
    private int _liftWait;
    private float _toolY;
    private float _toolX;
    private Vector2 _pointer;
    private int _stuckFrames;
    private int _sweep = -1;
    private int _stuckReportedLevel = -1;

    // Per-frame picture of the rings (mesh frame): height, squared radius, target, limits, what is left to cut.
    private float[] _ringHeight = [];
    private float[] _radius = [];
    private float[] _radiusSqr = [];
    private float[] _need = [];
    private float[] _floorSqr = [];

    // Rings with something left to cut among the rings before each index (one more entry than rings), and whether
    // the ring heights never fall from one ring to the next (then the rings a tool reaches are found by halving).
    private int[] _needyBefore = [0];
    private bool _ringHeightsRise;

    // Some ring's height changed since the candidate heights were last made from them.
    private bool _ringHeightsChanged = true;
    private int _needyRings;
    private int _awaitingRestore;
    private float[] _candidateHeights = [];
    private int _candidateCount;

    // The scale and clay height the candidate heights were made for, and whether they are in order (none is NaN).
    private float _candidatesOffsetY;
    private float _candidatesScale;
    private bool _candidatesInOrder;

    // World units beyond the end rings at which the tool is also tried.
    private static readonly float[] EndOffsets = [0.01f, 0.03f, 0.06f, 0.1f, 0.15f];
    private float _widest;

    // A search passed over a cut for an obstacle; only the nearest search's answer is read with it.
    private bool _dangerBlocked;

    // What a finger's screen point and its tool point are worked out from: the carving camera, the main camera
    // (the finger's shift), the screen and the shift's settings. A new view number whenever any of it changes.
    private int _view = 1;
    private GameplayManager? _viewGameplay;
    private Camera? _viewCamera;
    private int _viewCameraVersion;
    private bool _viewOrthographic;
    private float _viewOrthographicSize;
    private float _viewFieldOfView;
    private float _viewNearClip;
    private Rect _viewPixelRect;
    private int _viewScreenWidth;
    private int _viewScreenHeight;
    private Camera? _viewMain;
    private float _viewMainSize;
    private float _viewMaxShift;

    // The last few finger searches (the tool's x, the places beside the clay): their view, the screen x and
    // width each was for, and its answer; the oldest is replaced.
    private const int FingerSearchesKept = 4;
    private readonly int[] _fingerView = new int[FingerSearchesKept];
    private readonly float[] _fingerWanted = new float[FingerSearchesKept];
    private readonly float[] _fingerWidth = new float[FingerSearchesKept];
    private readonly float[] _fingerX = new float[FingerSearchesKept];
    private int _fingerNext;

    // The most any carve step of this frame can take off a ring (above the real most, for rounding).
    private float _stepBound;

    // The frame's physics and interface, looked up once a frame instead of once a check.
    private PhysicsWorld? _physics;
    private EventSystem? _events;

    // The last tool point: its view, its finger, whether the finger's ray meets the plane z = 0, and where.
    private int _toolPointView;
    private Vector2 _toolPointFinger;
    private bool _toolPointFound;
    private Vector3 _toolPoint;

    // Each candidate height's finger and tool point, for the view and tool x they were worked out in: the heights
    // stay put while the clay is carved, so the later passes and the searches between presses find them made.
    private CandidatePlace[] _places = [];

    // The searched window's cuts worth having, in candidate order.
    private Cut[] _cuts = [];

    public AutoPlayer(int seed)
    {
        // xorshift must not start at zero.
        _random = (uint)seed * 2654435761u;
        if (_random == 0)
        {
            _random = 0x9E3779B9u;
        }
    }

    /// <summary>Presses made while carving (each ends with a lift).</summary>
    public int Presses { get; private set; }

    /// <summary>Cuts accepted that cost a life because no safe one was left.</summary>
    public int RiskyCuts { get; private set; }

    /// <summary>Buttons clicked.</summary>
    public int Clicks { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drive(InputState state)
    {
        state.TouchCount = 0;
        var current = GameLogic.Instance?.CurrentState;
        if (current != _lastState)
        {
            if (current is GameStateGameplay && _lastState is not GameStatePaused)
            {
                // A new level: the first pass starts at the top.
                _toolY = float.PositiveInfinity;
                _sweep = -1;
            }

            _lastState = current;
            _clickTarget = null;
            _clickCooldown = 0;
            EndPress();
        }

        switch (current)
        {
            case GameStateGameplay:
                Carve(state);
                break;
            case GameStateMenu:
                Click(state, current, PlayButtonName);
                break;
            case GameStateLevelWon or GameStateGameOver:
                Click(state, current, ContinueButtonName);
                break;
            case GameStatePaused:
                Click(state, current, ResumeButtonName);
                break;
            default:
                Lift(state);
                break;
        }
    }

    // ---- Buttons ----

    private void Click(InputState state, State screenState, string buttonName)
    {
        if (_clickTarget is null)
        {
            Lift(state);
            if (_clickCooldown > 0)
            {
                _clickCooldown--;
                return;
            }

            var button = FindButton(screenState.ObjectToActivate, buttonName);
            if (button is null)
            {
                return;
            }

            var rect = button.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                return;
            }

            // Somewhere in the middle of the button, not always the same pixel.
            var point = rect.PointAt(new Vector2(0.3f + (0.4f * NextFloat()), 0.3f + (0.4f * NextFloat())));
            if (!Reaches(point, button))
            {
                // Something lies over it (or the interface has not been laid out yet): look again shortly. A
                // panel that is itself a button over it (a tutorial step) is tapped away first.
                _clickCooldown = MinReactionFrames;
                var cover = ButtonAt(point);
                if (cover is null || cover == button)
                {
                    return;
                }

                button = cover;
            }

            _clickPoint = point;
            _clickTarget = button;
            _clickWait = NextInt(MinReactionFrames, MaxReactionFrames);
            _clickHold = NextInt(2, 5);
            return;
        }

        if (_clickWait > 0)
        {
            // Move over the button while making up one's mind.
            _clickWait--;
            _pointer = _clickPoint;
            Lift(state);
            return;
        }

        if (_clickHold > 0)
        {
            _clickHold--;
            _pointer = _clickPoint;
            state.PointerPosition = _pointer;
            state.PointerHeld = true;
            return;
        }

        Lift(state);
        Clicks++;
        _clickTarget = null;
        _clickCooldown = ClickRetryFrames;
    }

    private static Button? FindButton(GameObject? screen, string name)
    {
        if (screen is null || !screen.ActiveInHierarchy)
        {
            return null;
        }

        var found = FindChild(screen.Transform, name);
        var button = found?.GameObject.GetComponent<Button>();
        return button is not null && Component.Exists(button) && button.GameObject.ActiveInHierarchy && button.Interactable ? button : null;
    }

    /// <summary>The interactable button a press at <paramref name="screen"/> would land on, if any.</summary>
    private static Button? ButtonAt(Vector2 screen)
    {
        for (var t = EventSystem.Current?.Raycast(screen)?.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } button)
            {
                return button.IsInteractable() ? button : null;
            }
        }

        return null;
    }

    /// <summary>A press at <paramref name="screen"/> would land on <paramref name="button"/> (or a part of it).</summary>
    private static bool Reaches(Vector2 screen, Button button)
    {
        var hit = EventSystem.Current?.Raycast(screen);
        for (var t = hit?.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t == button.Transform)
            {
                return true;
            }
        }

        return false;
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }

            var deeper = FindChild(child, name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    // ---- Carving ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Carve(InputState state)
    {
        var gameplay = GameplayManager.Instance;
        var controller = gameplay?.ModifyingMeshController;
        var clay = controller?.MeshDeform;
        var target = gameplay?.CurrentLevelData?.TargetModelData?.GetRingVertices();
        var camera = controller?.CarvingCamera;
        if (gameplay is null || controller is null || clay is null || target is null || camera is null
            || !controller.CanDeformMesh || !controller.CanUpdateInput || gameplay.UseEntireScreehAsIgnoreArea
            || clay.RingCount == 0 || target.Length != clay.RingCount)
        {
            EndPress();
            if (gameplay is not null && gameplay.UseEntireScreehAsIgnoreArea && controller is { CanDeformMesh: true, CanUpdateInput: true })
            {
                TapThroughPanel(state);
                return;
            }

            Lift(state);
            return;
        }

        if (_pressing && _pressFrames > 0 && !controller.IsButtonDownForCarving)
        {
            // The game ended the press itself (a life was lost): lift before pressing again.
            EndPress();
            _liftWait = Math.Max(1, NextInt(MinLiftFrames, MaxLiftFrames));
        }

        TakeRings(gameplay, clay, target);
        TakeCandidateHeights(gameplay, clay);
        RefreshView(gameplay, camera);
        _physics = Physics.World;
        _events = EventSystem.Current;
        _stepBound = StepBound(controller.StrenghtCurve, controller.StrenghtCurveMultiplier);
        if (_pressing)
        {
            KeepCarving(state, gameplay, controller, clay, camera);
            return;
        }

        Lift(state);
        if (_liftWait > 0)
        {
            _liftWait--;
            return;
        }

        if (_needyRings == 0)
        {
            _stuckFrames = 0;
            if (_awaitingRestore > 0)
            {
                // Rings just inside the target only count once a lift restores them: tap beside the clay.
                _toolY = clay.Transform.Position.Y + (gameplay.CurrentActiveScale * ClayMeshFactory.Height * 0.5f);
                if (!OffClayPoint(gameplay, controller, clay, camera, out var beside))
                {
                    return;
                }

                _pressing = true;
                _pressFrames = 0;
                Hold(state, new Candidate { ToolY = _toolY, Finger = beside });
            }

            return;
        }

        ChooseToolX(gameplay, controller, clay, camera);

        // On along the pass where there is still clay to take; at its end, back the other way.
        _dangerBlocked = false;
        var best = SearchNearest(gameplay, controller, clay, camera, _toolY, _sweep);
        if (best.Score <= 0)
        {
            _sweep = -_sweep;
            best = SearchNearest(gameplay, controller, clay, camera, _toolY, _sweep);
        }

        if (best.Score <= 0 && _dangerBlocked)
        {
            // An obstacle is in front of the cuts left: wait for it to pass.
            _stuckFrames = 0;
            return;
        }

        if (best.Score <= 0)
        {
            _stuckFrames++;
            if (_stuckFrames < StuckFramesBeforeRiskyCut)
            {
                return;
            }

            if (_stuckReportedLevel != gameplay.CurrentLevelIndex)
            {
                _stuckReportedLevel = gameplay.CurrentLevelIndex;
                Log.Warning(LogPrefix + "no cut left on level " + gameplay.CurrentLevelIndex + " that keeps every ring above the too-deep limit; cutting anyway");
            }

            best = Search(gameplay, controller, clay, camera, float.NegativeInfinity, float.PositiveInfinity, allowRisk: true);
            if (best.Score <= 0)
            {
                return;
            }

            RiskyCuts++;
        }

        _stuckFrames = 0;
        _pressing = true;
        _pressFrames = 0;
        Presses++;
        Hold(state, best);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void KeepCarving(InputState state, GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera)
    {
        var near = _toolY + (_sweep * MinSweepStep);
        var far = _toolY + (_sweep * MaxSweepStep);
        var best = _needyRings == 0
            ? default
            : Search(gameplay, controller, clay, camera, MathF.Min(near, far), MathF.Max(near, far), allowRisk: false);
        if (best.Score <= 0)
        {
            // Off the clay first, where no obstacle is near: the frame that lifts the tool still carves where it is.
            if (OffClayPoint(gameplay, controller, clay, camera, out var beside))
            {
                _pointer = beside;
            }

            EndPress();
            _liftWait = Math.Max(1, NextInt(MinLiftFrames, MaxLiftFrames));
            Lift(state);
            return;
        }

        Hold(state, best);
    }

    private void Hold(InputState state, Candidate best)
    {
        _toolY = best.ToolY;
        _pointer = best.Finger;
        _pressFrames++;
        state.PointerPosition = _pointer;
        state.PointerHeld = true;
    }

    /// <summary>
    /// A panel over the level blocks carving until it is tapped away once its countdown has run out: read it,
    /// then tap beside the clay (a tap that lifts the panel also carves where it lands), again after a pause until it goes.
    /// </summary>
    private void TapThroughPanel(InputState state)
    {
        if (_panelWait > 0)
        {
            _panelWait--;
            Lift(state);
            return;
        }

        // Its own note of the press: a window's input state comes fresh from the mouse every frame, so reading
        // it back would hold the press for ever and never make the tap.
        _pointer = new Vector2(Input.ScreenWidth * 0.12f, Input.ScreenHeight * 0.3f);
        state.PointerPosition = _pointer;
        if (!_panelPressed)
        {
            _panelPressed = true;
            state.PointerHeld = true;
            return;
        }

        _panelPressed = false;
        Lift(state);
        _panelWait = NextInt(MinReactionFrames, MaxReactionFrames) * 3;
    }

    private void EndPress()
    {
        _pressing = false;
        _pressFrames = 0;
    }

    private void Lift(InputState state)
    {
        state.PointerPosition = _pointer;
        state.PointerHeld = false;
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>Reads every ring's radius and what is left to cut of it, and the level's limits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeRings(GameplayManager gameplay, MeshDeform clay, Vector3[] target)
    {
        var n = clay.RingCount;
        if (_radius.Length != n)
        {
            _ringHeight = new float[n];
            _radius = new float[n];
            _radiusSqr = new float[n];
            _need = new float[n];
            _floorSqr = new float[n];
            _needyBefore = new int[n + 1];
            _ringHeightsChanged = true;
        }

        var vertices = clay.Vertices;
        var kd = gameplay.New3XPercentageTooDeep;
        var od = gameplay.OffsetTooDeep;
        var aim = clay.CanInflate ? AimFractionWithRestore : gameplay.New3XPercentageSmaller * 0.995f;
        var inside = gameplay.New3XPercentageSmaller;
        var margin = TooDeepMargin;
        var heights = _ringHeight.AsSpan(0, n);
        var radius = _radius.AsSpan(0, n);
        var radiusSqr = _radiusSqr.AsSpan(0, n);
        var need = _need.AsSpan(0, n);
        var floorSqr = _floorSqr.AsSpan(0, n);
        var needyBefore = _needyBefore.AsSpan(0, n + 1);
        var targets = target.AsSpan(0, n);
        var needy = 0;
        var awaiting = 0;
        var widest = 0f;
        var rise = true;
        var heightsChanged = false;
        var previousHeight = 0f;
        for (var k = 0; k < n; k++)
        {
            needyBefore[k] = needy;
            var ring = clay.RingVertexIndices(k);
            var v = vertices[ring[ring.Length > 3 ? 3 : 0]];
            var c = (v.X * v.X) + (v.Z * v.Z);
            var tv = targets[k];
            var t = (tv.X * tv.X) + (tv.Z * tv.Z);
            var targetRadius = MathF.Sqrt(t);
            var h = vertices[ring[0]].Y;
            heightsChanged |= BitConverter.SingleToInt32Bits(h) != BitConverter.SingleToInt32Bits(heights[k]);
            heights[k] = h;
            rise &= k == 0 || previousHeight <= h;
            previousHeight = h;
            radiusSqr[k] = c;
            var rk = MathF.Sqrt(c);
            radius[k] = rk;
            widest = MathF.Max(widest, rk);
            var left = MathF.Max(0f, rk - (aim * targetRadius));
            need[k] = left;
            if (left > 0)
            {
                needy++;
            }
            else if (rk > inside * targetRadius)
            {
                awaiting++;
            }

            // Rings the game does not test (narrow ones) are kept above the same line, so the pot keeps its shape.
            floorSqr[k] = MathF.Max(0f, (kd * t) - od) * margin;
        }

        needyBefore[n] = needy;
        _needyRings = needy;
        _awaitingRestore = awaiting;
        _widest = widest;
        _ringHeightsRise = rise;
        _ringHeightsChanged |= heightsChanged;
    }

    /// <summary>A tool on the clay's front (x = 0) unless presses there are ignored; then the first place to the side that is not.</summary>
    private void ChooseToolX(GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera)
    {
        var y = clay.Transform.Position.Y + (gameplay.CurrentActiveScale * ClayMeshFactory.Height * 0.5f);
        for (var i = 0; i <= 8; i++)
        {
            // 0, then 0.25, -0.25, 0.5, -0.5 ... world units across.
            var x = (i + 1) / 2 * 0.25f * (i % 2 == 0 ? -1f : 1f);
            var finger = FingerFor(gameplay, camera, new Vector3(x, y, 0));
            if (!IsIgnored(gameplay, finger))
            {
                _toolX = x;
                return;
            }
        }

        _toolX = 0;
    }

    private struct Candidate
    {
        public float Score;
        public float ToolY;
        public Vector2 Finger;
    }

    private struct CandidatePlace
    {
        public int View;
        public float Height;
        public float X;
        public Vector2 Finger;
        public Vector3 ToolPoint;
        public bool Found;
    }

    private struct Cut
    {
        public int Index;
        public float Value;
        public float Score;
        public Vector2 Finger;
    }

    /// <summary>The best tool height within [low, high] (world) among <see cref="_candidateHeights"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Candidate Search(GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera, float low, float high, bool allowRisk)
    {
        // The cuts first; then the interface and danger checks, best cut first, until one passes: the same
        // answer as checking every cut in turn, with the checks made only where they can change it.
        var cuts = 0;
        var start = 0;
        var stop = _candidateCount;
        if (_candidatesInOrder && !float.IsNaN(low) && !float.IsNaN(high))
        {
            start = FirstCandidateAbove(low, orEqual: true);
            stop = FirstCandidateAbove(high, orEqual: false);
        }

        for (var c = start; c < stop; c++)
        {
            var worldY = _candidateHeights[c];
            if (worldY < low || worldY > high)
            {
                continue;
            }

            var found = CandidatePoint(gameplay, camera, c, worldY, out var finger, out var p);
            if (IsIgnored(gameplay, finger))
            {
                continue;
            }

            var score = Predict(gameplay, controller, clay, found, p, allowRisk);
            if (score <= 0)
            {
                continue;
            }

            // Among equal cuts, the nearest; only a value above zero is ever taken.
            var value = float.IsFinite(_toolY) ? score - (MathF.Abs(worldY - _toolY) * 1e-4f) : score;
            if (!(value > 0))
            {
                continue;
            }

            _cuts[cuts++] = new Cut { Index = c, Value = value, Score = score, Finger = finger };
        }

        while (true)
        {
            // The highest value left, the first of equals.
            var pick = -1;
            var pickValue = 0f;
            for (var i = 0; i < cuts; i++)
            {
                if (_cuts[i].Value > pickValue)
                {
                    pick = i;
                    pickValue = _cuts[i].Value;
                }
            }

            if (pick < 0)
            {
                return default;
            }

            ref var cut = ref _cuts[pick];
            var c = cut.Index;
            var finger = cut.Finger;
            cut.Value = float.NaN;
            if (IsOverInterface(finger))
            {
                continue;
            }

            if (DangerNear(controller, _places[c].Found, _places[c].ToolPoint))
            {
                _dangerBlocked = true;
                continue;
            }

            return new Candidate { Score = cut.Score, ToolY = _candidateHeights[c], Finger = finger };
        }
    }

    /// <summary>The first tool height past <paramref name="from"/> in direction <paramref name="direction"/> (+1 up, -1 down) with a safe cut.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Candidate SearchNearest(GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera, float from, int direction)
    {
        // Past the heights on the wrong side of from at once while the heights are in order.
        var skip = 0;
        if (_candidatesInOrder && !float.IsNaN(from))
        {
            skip = direction > 0 ? FirstCandidateAbove(from, orEqual: false) : _candidateCount - FirstCandidateAbove(from, orEqual: true);
        }

        for (var i = skip; i < _candidateCount; i++)
        {
            var c = direction > 0 ? i : _candidateCount - 1 - i;
            var worldY = _candidateHeights[c];
            if (direction > 0 ? worldY <= from : worldY >= from)
            {
                continue;
            }

            var found = CandidatePoint(gameplay, camera, c, worldY, out var finger, out var p);
            if (IsIgnored(gameplay, finger))
            {
                continue;
            }

            var score = Predict(gameplay, controller, clay, found, p, allowRisk: false);
            if (!(score > 0) || IsOverInterface(finger))
            {
                continue;
            }

            if (DangerNear(controller, found, p))
            {
                _dangerBlocked = true;
                continue;
            }

            return new Candidate { Score = score, ToolY = worldY, Finger = finger };
        }

        return default;
    }

    /// <summary>The first candidate (in order) above <paramref name="y"/>, or at it when <paramref name="orEqual"/>; the count when none.</summary>
    private int FirstCandidateAbove(float y, bool orEqual)
    {
        var lo = 0;
        var hi = _candidateCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var h = _candidateHeights[mid];
            if (h > y || (orEqual && h == y))
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    /// <summary>
    /// Tool heights worth trying (world): every ring's height, the midpoints between neighbours, and a few
    /// just past the lowest and the highest ring (the clay's surface there is only that ring's for a tool
    /// beyond it, so the end rings are cut from outside).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeCandidateHeights(GameplayManager gameplay, MeshDeform clay)
    {
        var n = _ringHeight.Length;
        var needed = (2 * n) + (2 * EndOffsets.Length);
        var resized = _candidateHeights.Length != needed;
        if (resized)
        {
            _candidateHeights = new float[needed];
            _places = new CandidatePlace[needed];
            _cuts = new Cut[needed];
        }

        var offsetY = clay.Transform.Position.Y;
        var s = gameplay.CurrentActiveScale;
        if (!_ringHeightsChanged && !resized && BitConverter.SingleToInt32Bits(offsetY) == BitConverter.SingleToInt32Bits(_candidatesOffsetY)
            && BitConverter.SingleToInt32Bits(s) == BitConverter.SingleToInt32Bits(_candidatesScale))
        {
            return;
        }

        _ringHeightsChanged = false;
        _candidatesOffsetY = offsetY;
        _candidatesScale = s;
        var count = 0;
        var lowest = float.PositiveInfinity;
        var highest = float.NegativeInfinity;
        for (var k = 0; k < n; k++)
        {
            var h = offsetY + (s * _ringHeight[k]);
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
        }

        // Below the lowest ring, the rings and their midpoints, above the highest: in order when the rings rise
        // from the first to the last, as the clay's do, which saves a sort every frame.
        for (var i = EndOffsets.Length - 1; i >= 0 && n > 0; i--)
        {
            _candidateHeights[count++] = lowest - EndOffsets[i];
        }

        for (var k = 0; k < n; k++)
        {
            _candidateHeights[count++] = offsetY + (s * _ringHeight[k]);
            if (k + 1 < n)
            {
                _candidateHeights[count++] = offsetY + (s * 0.5f * (_ringHeight[k] + _ringHeight[k + 1]));
            }
        }

        for (var i = 0; i < EndOffsets.Length && n > 0; i++)
        {
            _candidateHeights[count++] = highest + EndOffsets[i];
        }

        _candidateCount = count;
        if (!InOrder(_candidateHeights.AsSpan(0, count)))
        {
            Array.Sort(_candidateHeights, 0, count);

            // Still out of order only with a height that is not a number.
            _candidatesInOrder = InOrder(_candidateHeights.AsSpan(0, count));
            return;
        }

        _candidatesInOrder = true;
    }

    private static bool InOrder(ReadOnlySpan<float> values)
    {
        for (var i = 1; i < values.Length; i++)
        {
            if (!(values[i - 1] <= values[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// What the controller's carve step would do with the tool at <paramref name="p"/> (world; none when
    /// <paramref name="found"/> is false): the clay still too wide that it removes, 0 when it takes a ring under
    /// the too-deep limit unless <paramref name="allowRisk"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Predict(GameplayManager gameplay, MeshController controller, MeshDeform clay, bool found, Vector3 p, bool allowRisk)
    {
        if (!found)
        {
            return 0;
        }

        var clayPosition = clay.Transform.Position;
        var r = clay.RadiusFactor * controller.DeformRadiusDetection;
        var r2 = r * r;
        var s = gameplay.CurrentActiveScale;
        ReachedRings(s, p.Y - clayPosition.Y, r2, out var first, out var end);

        // Only a ring with something left to cut scores.
        if (_needyBefore[end] == _needyBefore[first])
        {
            return 0;
        }

        var q = new Vector3(p.X, p.Y, clay.GetImplicitPositionZ(p)) - clayPosition;
        var curve = controller.StrenghtCurve;
        var multiplier = controller.StrenghtCurveMultiplier;
        var minR2 = clay.MinimumDeformedRadius * clay.MinimumDeformedRadius;
        var clampBelow = minR2 + clay.RadiusEpsilon;
        var vertices = clay.Vertices;
        var score = 0f;
        var risky = false;
        for (var k = first; k < end; k++)
        {
            var dy = (s * _ringHeight[k]) - q.Y;
            if (dy * dy > r2)
            {
                continue;
            }

            // A ring with nothing left to cut that not even the deepest step could take under its limits adds
            // nothing, touched or not.
            var least = _radius[k] - _stepBound;
            if (_need[k] == 0 && least >= 0 && least * least >= clampBelow && least * least >= _floorSqr[k])
            {
                continue;
            }

            var d2 = FirstTouch(clay.RingVertexIndices(k), vertices, q, dy, r2);
            if (d2 < 0)
            {
                continue;
            }

            var c = _radiusSqr[k];
            if (c <= minR2)
            {
                continue;
            }

            var step = (curve is null ? 0f : curve.Evaluate(r2 > 0 ? (r2 - d2) / r2 : 0f)) * multiplier;
            var after = _radius[k] - step;
            var l = after * after;
            if (l < clampBelow)
            {
                l = minR2;
            }

            if (l < _floorSqr[k])
            {
                if (!allowRisk)
                {
                    return 0;
                }

                risky = true;
            }

            score += MathF.Min(MathF.Max(step, 0f), _need[k]);
        }

        Debug.Assert(allowRisk || !risky);
        return score;
    }

    /// <summary>
    /// Above the most a carve step can take off a ring, <paramref name="curve"/>(depth) times
    /// <paramref name="multiplier"/> for any depth; not a number when the curve holds one.
    /// </summary>
    private static float StepBound(Curve? curve, float multiplier)
    {
        // Each piece of the curve stays within its ends' values plus 4/27 of its length times each end's
        // tangent (a piece with a tangent that is not finite gives its first value).
        var most = 0f;
        var lean = 0f;
        var count = curve?.Length ?? 0;
        for (var i = 0; i < count; i++)
        {
            var key = curve![i];
            most = MathF.Max(most, MathF.Abs(key.Value));
            if (i + 1 < count)
            {
                var next = curve[i + 1];
                if (float.IsFinite(key.OutTangent) && float.IsFinite(next.InTangent))
                {
                    lean = MathF.Max(lean, (next.Time - key.Time) * (MathF.Abs(key.OutTangent) + MathF.Abs(next.InTangent)));
                }
            }
        }

        return ((most + (0.15f * lean)) * MathF.Abs(multiplier) * 1.001f) + 1e-6f;
    }

    /// <summary>Whether the controller's carve step with the tool at <paramref name="p"/> would touch any ring.</summary>
    private bool TouchesClay(GameplayManager gameplay, MeshController controller, MeshDeform clay, bool found, Vector3 p)
    {
        if (!found)
        {
            return false;
        }

        var clayPosition = clay.Transform.Position;
        var r = clay.RadiusFactor * controller.DeformRadiusDetection;
        var r2 = r * r;
        var s = gameplay.CurrentActiveScale;
        ReachedRings(s, p.Y - clayPosition.Y, r2, out var first, out var end);
        var q = new Vector3(p.X, p.Y, clay.GetImplicitPositionZ(p)) - clayPosition;
        var vertices = clay.Vertices;
        for (var k = first; k < end; k++)
        {
            var dy = (s * _ringHeight[k]) - q.Y;
            if (dy * dy <= r2 && FirstTouch(clay.RingVertexIndices(k), vertices, q, dy, r2) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The squared distance of the ring's first vertex inside the tool sphere, in the order the carve step
    /// visits them (it sets the ring's strength), with the ring's height offset <paramref name="dy"/>; -1 for none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float FirstTouch(ReadOnlySpan<int> ring, ReadOnlySpan<Vector3> vertices, Vector3 q, float dy, float r2)
    {
        var dy2 = dy * dy;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight vertices at a time, each with the same operations in the same order as one at a time below,
            // so the first inside and its distance are the same; a ring the tool misses is read to its end.
            var qx = Vector256.Create(q.X);
            var qz = Vector256.Create(q.Z);
            var rise = Vector256.Create(dy2);
            var reach = Vector256.Create(r2);
            for (; i + 8 <= ring.Length; i += 8)
            {
                var v0 = vertices[ring[i]];
                var v1 = vertices[ring[i + 1]];
                var v2 = vertices[ring[i + 2]];
                var v3 = vertices[ring[i + 3]];
                var v4 = vertices[ring[i + 4]];
                var v5 = vertices[ring[i + 5]];
                var v6 = vertices[ring[i + 6]];
                var v7 = vertices[ring[i + 7]];
                var dx = Vector256.Create(v0.X, v1.X, v2.X, v3.X, v4.X, v5.X, v6.X, v7.X) - qx;
                var dz = Vector256.Create(v0.Z, v1.Z, v2.Z, v3.Z, v4.Z, v5.Z, v6.Z, v7.Z) - qz;
                var e2 = (dx * dx) + rise + (dz * dz);
                var inside = Vector256.LessThanOrEqual(e2, reach).ExtractMostSignificantBits();
                if (inside != 0)
                {
                    return e2.GetElement(BitOperations.TrailingZeroCount(inside));
                }
            }
        }

        for (; i < ring.Length; i++)
        {
            var v = vertices[ring[i]];
            var dx = v.X - q.X;
            var dz = v.Z - q.Z;
            var e2 = (dx * dx) + dy2 + (dz * dz);
            if (e2 <= r2)
            {
                return e2;
            }
        }

        return -1f;
    }

    /// <summary>
    /// The rings [<paramref name="first"/>, <paramref name="end"/>) whose height offset from
    /// <paramref name="qy"/> (mesh frame) passes the squared reach <paramref name="r2"/>; every other ring fails
    /// that test. Found by halving while the ring heights rise and everything is finite, else all rings.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReachedRings(float s, float qy, float r2, out int first, out int end)
    {
        var n = _ringHeight.Length;
        first = 0;
        end = n;
        if (!_ringHeightsRise || n == 0 || !(s >= 0) || !float.IsFinite(qy) || !(r2 >= 0)
            || !float.IsFinite(s * _ringHeight[0]) || !float.IsFinite(s * _ringHeight[n - 1]))
        {
            return;
        }

        // Rounding keeps the offsets in ring order, so the rings that pass are the run between the last too far
        // below and the first too far above.
        var lo = 0;
        var hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var dy = (s * _ringHeight[mid]) - qy;
            if (dy >= 0 || dy * dy <= r2)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        first = lo;
        hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var dy = (s * _ringHeight[mid]) - qy;
            if (dy > 0 && dy * dy > r2)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        end = lo;
    }

    /// <summary>
    /// The controller's danger cast at the tool point <paramref name="p"/>, widened by
    /// <see cref="DangerLookAhead"/> and against the danger layers alone: a sphere behind the clay counts too,
    /// since it comes round to the front.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool DangerNear(MeshController controller, bool found, Vector3 p) =>
        found && _physics is not null && _physics.CheckSphereCast(
            p - new Vector3(0, 0, 10),
            controller.DeformEnterSphereCastRadius + DangerLookAhead,
            Vector3.UnitZ,
            100f,
            controller.DangerDetectLayerMask,
            QueryTriggerInteraction.UseGlobal);

    /// <summary>A point beside the clay for lifting the tool, where the last carve step touches nothing and no obstacle is near.</summary>
    private bool OffClayPoint(GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera, out Vector2 point)
    {
        var tool = clay.RadiusFactor * controller.DeformRadiusDetection;
        var reach = _widest + tool + 0.3f;
        var top = clay.Transform.Position.Y + (gameplay.CurrentActiveScale * ClayMeshFactory.Height) + tool + 0.3f;
        for (var option = 0; option < 5; option++)
        {
            // Beside the clay; then, with an obstacle there, above it or beyond the obstacles' round.
            var at = option switch
            {
                0 => new Vector3(clay.Transform.Position.X + reach, _toolY, 0),
                1 => new Vector3(clay.Transform.Position.X - reach, _toolY, 0),
                2 => new Vector3(clay.Transform.Position.X, top, 0),
                3 => new Vector3(clay.Transform.Position.X + reach + 1.5f, _toolY, 0),
                _ => new Vector3(clay.Transform.Position.X - reach - 1.5f, _toolY, 0),
            };
            var finger = FingerFor(gameplay, camera, at);
            var found = ToolPoint(gameplay, camera, finger, out var p);
            if (!TouchesClay(gameplay, controller, clay, found, p) && !IsOverInterface(finger) && !DangerNear(controller, found, p))
            {
                point = finger;
                return true;
            }
        }

        point = _pointer;
        return false;
    }

    /// <summary>Starts a new view number when anything a finger or tool point is worked out from has changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefreshView(GameplayManager gameplay, Camera camera)
    {
        var main = Camera.Main;
        var cameraVersion = camera.Transform.Version;
        var pixelRect = camera.PixelRect;
        var mainSize = main?.OrthographicSize ?? 0f;

        // A shift curve can be edited in place, unseen: while one is in use nothing is kept from frame to frame.
        var curved = gameplay.UseOffsetCurve && gameplay.OffsetCurve is not null;
        if (!curved && gameplay == _viewGameplay && camera == _viewCamera && cameraVersion == _viewCameraVersion
            && camera.Orthographic == _viewOrthographic && camera.OrthographicSize == _viewOrthographicSize
            && camera.FieldOfView == _viewFieldOfView && camera.NearClipPlane == _viewNearClip
            && pixelRect == _viewPixelRect && Input.ScreenWidth == _viewScreenWidth && Input.ScreenHeight == _viewScreenHeight
            && main == _viewMain && mainSize == _viewMainSize
            && gameplay.MaxXOffsetToInsideUnits == _viewMaxShift)
        {
            return;
        }

        _view++;
        _viewGameplay = gameplay;
        _viewCamera = camera;
        _viewCameraVersion = cameraVersion;
        _viewOrthographic = camera.Orthographic;
        _viewOrthographicSize = camera.OrthographicSize;
        _viewFieldOfView = camera.FieldOfView;
        _viewNearClip = camera.NearClipPlane;
        _viewPixelRect = pixelRect;
        _viewScreenWidth = Input.ScreenWidth;
        _viewScreenHeight = Input.ScreenHeight;
        _viewMain = main;
        _viewMainSize = mainSize;
        _viewMaxShift = gameplay.MaxXOffsetToInsideUnits;
    }

    /// <summary>The finger and the tool point (<see cref="ToolPoint"/>) of candidate <paramref name="c"/> at <paramref name="worldY"/>, kept for the view and the tool's x.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CandidatePoint(GameplayManager gameplay, Camera camera, int c, float worldY, out Vector2 finger, out Vector3 p)
    {
        ref var place = ref _places[c];
        if (place.View == _view && place.Height == worldY && place.X == _toolX)
        {
            finger = place.Finger;
            p = place.ToolPoint;
            return place.Found;
        }

        finger = FingerFor(gameplay, camera, new Vector3(_toolX, worldY, 0));
        var found = ToolPoint(gameplay, camera, finger, out p);
        place = new CandidatePlace { View = _view, Height = worldY, X = _toolX, Finger = finger, ToolPoint = p, Found = found };
        return found;
    }

    /// <summary>Where the controller puts the tool for a finger at <paramref name="finger"/>: the finger's shifted point on the plane z = 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ToolPoint(GameplayManager gameplay, Camera camera, Vector2 finger, out Vector3 p)
    {
        if (_toolPointView == _view && _toolPointFinger == finger)
        {
            p = _toolPoint;
            return _toolPointFound;
        }

        var f = gameplay.GetFingerVectorScreenSpace(finger);
        var ray = camera.ScreenPointToRay(f);
        _toolPointFound = ray.Direction.Z != 0;
        p = _toolPointFound ? ray.Origin + (ray.Direction * (-ray.Origin.Z / ray.Direction.Z)) : default;
        _toolPointView = _view;
        _toolPointFinger = finger;
        _toolPoint = p;
        return _toolPointFound;
    }

    /// <summary>
    /// The finger position whose tool lands on <paramref name="world"/>: its screen point, with the finger's
    /// sideways shift undone (the shift only depends on the finger's x, and grows steadily across the screen).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 FingerFor(GameplayManager gameplay, Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        var wanted = screen.X;
        float width = Input.ScreenWidth;

        // Every candidate shares the tool's x, so the search below is done once a view.
        for (var i = 0; i < FingerSearchesKept; i++)
        {
            if (_fingerView[i] == _view && _fingerWanted[i] == wanted && _fingerWidth[i] == width)
            {
                return new Vector2(_fingerX[i], screen.Y);
            }
        }

        var slot = _fingerNext;
        _fingerNext = (slot + 1) % FingerSearchesKept;
        _fingerView[slot] = _view;
        _fingerWanted[slot] = wanted;
        _fingerWidth[slot] = width;
        _fingerX[slot] = UnshiftedFingerX(gameplay, wanted, width, screen.Y);
        return new Vector2(_fingerX[slot], screen.Y);
    }

    /// <summary>The finger x (pixels) whose shifted tool lands on screen x <paramref name="wanted"/>, on a screen <paramref name="width"/> wide.</summary>
    internal static float UnshiftedFingerX(GameplayManager gameplay, float wanted, float width, float y)
    {
        var screen = new Vector2(wanted, y);
        var lo = wanted - width;
        var hi = wanted + width;
        var gLo = gameplay.GetFingerVectorScreenSpace(new Vector2(lo, screen.Y)).X - wanted;
        var gHi = gameplay.GetFingerVectorScreenSpace(new Vector2(hi, screen.Y)).X - wanted;
        if (gLo > 0 || gHi < 0)
        {
            return wanted;
        }

        for (var i = 0; i < 40; i++)
        {
            var mid = 0.5f * (lo + hi);
            var g = gameplay.GetFingerVectorScreenSpace(new Vector2(mid, screen.Y)).X - wanted;
            var wasLo = lo;
            var wasHi = hi;
            if (g < 0)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }

            // Once a step changes neither end (the floats between them are used up), every later one repeats it.
            if (lo == wasLo && hi == wasHi)
            {
                break;
            }
        }

        return 0.5f * (lo + hi);
    }

    private static bool IsIgnored(GameplayManager gameplay, Vector2 finger)
    {
        if (gameplay.UseEntireScreehAsIgnoreArea)
        {
            return true;
        }

        if (!gameplay.IsUsingIgnoreArea)
        {
            return false;
        }

        var u = finger.X / Input.ScreenWidth;
        return u >= gameplay.IgnoreAreaXRange.X && u <= gameplay.IgnoreAreaXRange.Y;
    }

    /// <summary>A press there would land on a control (the pause button) instead of the clay.</summary>
    private bool IsOverInterface(Vector2 screen) => _events?.Raycast(screen) is not null;

    private uint NextRandom()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return x;
    }

    private float NextFloat() => (NextRandom() >> 8) / 16777216f;

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    private int NextInt(int min, int max) => max <= min ? min : min + (int)(NextRandom() % (uint)(max - min + 1));
}

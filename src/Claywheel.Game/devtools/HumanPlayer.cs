using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.flow;

namespace Claywheel.Game.devtools;

/// <summary>
/// A built-in player that carves as a person does, to show that a level can be finished by hand. It sees
/// only what the screen shows: the clay's outline and the guide line in whole pixels, and the obstacles in
/// front of the clay; and it acts on what it saw a reaction time ago. It lays the tool's round edge against
/// the guide line, as one cuts to a line, and sweeps it up and back over the part of the pot that stands
/// out most, then looks again; where clay stays past the line stroke after stroke it presses a little
/// closer there. Its hand is not exact: a steady offset for the level, a wandering jitter, a sweep speed
/// that varies from stroke to stroke, and it never holds the tool still. Heights an obstacle is near are
/// left until it has moved on. Menus, end screens and panels are clicked through by the precise player's
/// own clicking; both drive the pointer, so everything goes through the game's real input. Deterministic
/// for a seed; allocates nothing per frame. Main thread only.
/// </summary>
public sealed class HumanPlayer : IInputDriver
{
    /// <summary>Frames of the picture kept for the reaction time; more than the longest reaction.</summary>
    private const int HistoryFrames = 40;

    /// <summary>Reaction time from seeing the clay to acting on it, in frames at least and at most.</summary>
    public int MinReactionFrames = 12;

    public int MaxReactionFrames = 24;

    /// <summary>Frames the hand takes between lifting the tool and pressing again, at least and at most.</summary>
    public int MinLiftFrames = 6;

    public int MaxLiftFrames = 16;

    /// <summary>Spread of the steady offset of the hand for a level, in pixels (one standard deviation).</summary>
    public float SteadyOffsetPixels = 1.5f;

    /// <summary>Spread of the hand's wandering jitter, in pixels.</summary>
    public float JitterPixels = 1f;

    /// <summary>Where the tool's edge is laid: this many pixels outside the guide line's inner edge.</summary>
    public float EdgeAimPixels = 0.5f;

    /// <summary>Clay standing out by at most this many pixels is being finished: quicker strokes.</summary>
    public float FinishingPixels = 6f;

    /// <summary>How much closer than its aim the hand goes, at most, when clay stays past the line, in pixels.</summary>
    public float MaxCloserPixels = 10f;

    /// <summary>How much closer the hand goes each time the same clay is still there, in pixels.</summary>
    public float CloserStepPixels = 1.5f;

    /// <summary>Sweep speeds while much is left and while finishing, in world units per frame (about 3 and 5 units a second).</summary>
    public float RoughSweepSpeed = 0.05f;

    public float FinishSweepSpeed = 0.08f;

    /// <summary>How far from an obstacle the tool is kept, beyond the tool itself, in world units.</summary>
    public float ObstacleClearance = 0.35f;

    private readonly AutoPlayer _screens;
    private uint _random;

    private GameplayManager? _level;
    private int _levelIndex = -1;

    // The picture, one row of ring readings a frame: how many whole pixels each ring stands out past the guide.
    private float[] _seen = [];
    private int _rings;
    private int _frame;

    // Per ring, from the screen: its height in the world, the guide's radius there, and whether an obstacle is near.
    private float[] _ringY = [];
    private float[] _guide = [];
    private bool[] _blocked = [];

    private bool _pressing;
    private int _wait;
    private float _y;
    private float _low;
    private float _high;
    private int _direction;
    private float _speed;
    private int _turns;
    private int _side = 1;
    private float _closer;
    private float _stubbornY;
    private float _lastMost;
    private Vector2 _offset;
    private Vector2 _jitter;
    private Vector2 _pointer;

    public HumanPlayer(int seed)
    {
        _screens = new AutoPlayer(seed);
        _random = ((uint)seed * 2246822519u) ^ 0x85EBCA6Bu;
        if (_random == 0)
        {
            _random = 0x27D4EB2Fu;
        }
    }

    /// <summary>Presses made while carving.</summary>
    public int Presses { get; private set; }

    /// <summary>Passes swept over the clay.</summary>
    public int Passes { get; private set; }

    public void Drive(InputState state)
    {
        var gameplay = GameplayManager.Instance;
        var controller = gameplay?.ModifyingMeshController;
        var clay = controller?.MeshDeform;
        var target = gameplay?.CurrentLevelData?.TargetModelData?.GetRingVertices();
        var camera = controller?.CarvingCamera;
        if (GameLogic.Instance?.CurrentState is not GameStateGameplay || gameplay is null || controller is null || clay is null
            || target is null || camera is null || !controller.CanDeformMesh || !controller.CanUpdateInput
            || gameplay.UseEntireScreehAsIgnoreArea || clay.RingCount == 0 || target.Length != clay.RingCount)
        {
            // Screens, panels and set-ups: clicked through as the precise player does.
            if (_pressing)
            {
                _pressing = false;
            }

            if (GameLogic.Instance?.CurrentState is not GameStateGameplay)
            {
                _levelIndex = -1;
            }

            _screens.Drive(state);
            _pointer = state.PointerPosition;
            return;
        }

        if (gameplay != _level || gameplay.CurrentLevelIndex != _levelIndex || _frame == 0)
        {
            StartLevel(gameplay, clay);
        }

        Look(gameplay, clay, target, camera);
        if (_pressing && !controller.IsButtonDownForCarving)
        {
            // The game ended the press (a star was lost): a person flinches and looks again.
            _pressing = false;
            _closer = MathF.Max(0f, _closer - 2f);
            _wait = NextInt(2 * MinLiftFrames, 2 * MaxLiftFrames);
        }

        _jitter = (_jitter * 0.85f) + new Vector2(NextGaussian(), NextGaussian()) * (JitterPixels * 0.53f);
        if (_pressing)
        {
            Sweep(state, gameplay, controller, clay, camera);
            return;
        }

        Lift(state);
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        if (!Plan(gameplay, controller, clay, atTurn: false))
        {
            _wait = NextInt(MinReactionFrames, MaxReactionFrames);
            return;
        }

        var finger = FingerAt(gameplay, controller, clay, camera, _y);
        if (Blocked(gameplay, controller, camera, finger))
        {
            _wait = NextInt(MinLiftFrames, MaxLiftFrames);
            return;
        }

        _pressing = true;
        Presses++;
        Hold(state, finger);
    }

    private void StartLevel(GameplayManager gameplay, MeshDeform clay)
    {
        _level = gameplay;
        _levelIndex = gameplay.CurrentLevelIndex;
        _rings = clay.RingCount;
        if (_seen.Length != HistoryFrames * _rings)
        {
            _seen = new float[HistoryFrames * _rings];
            _ringY = new float[_rings];
            _blocked = new bool[_rings];
            _guide = new float[_rings];
        }

        Array.Clear(_seen);
        _frame = 1;
        _pressing = false;
        _offset = new Vector2(Math.Clamp(NextGaussian(), -2f, 2f), Math.Clamp(NextGaussian(), -2f, 2f)) * SteadyOffsetPixels;
        _side = NextFloat() < 0.5f ? -1 : 1;
        _direction = -1;
        _closer = 0;
        _lastMost = 0;
        _wait = NextInt(2 * MinReactionFrames, 2 * MaxReactionFrames);
    }

    /// <summary>What the screen shows this frame, kept for the reaction time.</summary>
    private void Look(GameplayManager gameplay, MeshDeform clay, Vector3[] target, Camera camera)
    {
        var pixels = PixelsPerUnit(camera);
        var row = (_frame % HistoryFrames) * _rings;
        var s = gameplay.CurrentActiveScale;
        var baseY = clay.Transform.Position.Y;
        var vertices = clay.Vertices;
        for (var k = 0; k < _rings; k++)
        {
            var v = vertices[clay.RingVertexIndices(k)[0]];
            var radius = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
            var t = target[k];
            var guide = MathF.Sqrt((t.X * t.X) + (t.Z * t.Z));
            _ringY[k] = baseY + (s * v.Y);
            _guide[k] = guide;

            // Whole pixels past the line's inner edge: less than half a pixel does not show.
            _seen[row + k] = MathF.Max(0f, MathF.Round((radius - guide) * pixels));
        }

        _frame++;
    }

    private float Seen(int k, int age)
    {
        var frame = Math.Max(1, _frame - 1 - Math.Min(age, HistoryFrames - 2));
        return _seen[((frame % HistoryFrames) * _rings) + k];
    }

    /// <summary>
    /// Chooses the next stroke from the picture a reaction time old: over the rings around the one standing
    /// out most past the guide, a little beyond them at both ends. False when nothing shows past the guide.
    /// </summary>
    private bool Plan(GameplayManager gameplay, MeshController controller, MeshDeform clay, bool atTurn)
    {
        var age = NextInt(MinReactionFrames, MaxReactionFrames);
        var camera = controller.CarvingCamera;
        ChooseSide(gameplay, controller, clay, 0.5f * (_ringY[0] + _ringY[_rings - 1]));
        var most = 0f;
        var m = -1;
        for (var k = 0; k < _rings; k++)
        {
            // Heights an obstacle is near are left for when it has moved on.
            var p = Seen(k, age);
            _blocked[k] = p > 0 && camera is not null && Blocked(gameplay, controller, camera, FingerAt(gameplay, controller, clay, camera, _ringY[k]));
            if (p > most && !_blocked[k])
            {
                most = p;
                m = k;
            }
        }

        if (m < 0)
        {
            _lastMost = 0;
            return false;
        }

        // The rings near it that still show past the guide, across small gaps.
        var lo = m;
        var hi = m;
        var blockedBelow = float.NegativeInfinity;
        var blockedAbove = float.PositiveInfinity;
        for (int k = m - 1, gap = 0; k >= 0 && gap <= 3; k--)
        {
            if (_blocked[k])
            {
                blockedBelow = _ringY[k];
                break;
            }

            gap = Seen(k, age) >= 1f ? 0 : gap + 1;
            lo = gap == 0 ? k : lo;
        }

        for (int k = m + 1, gap = 0; k < _rings && gap <= 3; k++)
        {
            if (_blocked[k])
            {
                blockedAbove = _ringY[k];
                break;
            }

            gap = Seen(k, age) >= 1f ? 0 : gap + 1;
            hi = gap == 0 ? k : hi;
        }

        // Clay that stays past the line stroke after stroke: the hand goes a little closer to it there.
        if (_lastMost > 0 && most > _lastMost - 1f && MathF.Abs(_ringY[m] - _stubbornY) < 0.15f)
        {
            _closer = MathF.Min(_closer + CloserStepPixels, MaxCloserPixels);
        }
        else
        {
            _closer = 0;
        }

        _stubbornY = _ringY[m];

        _lastMost = most;
        var reach = Reach(controller, clay);
        var bottom = _ringY[0] - (0.5f * reach);
        var top = _ringY[_rings - 1] + (0.5f * reach);
        _low = MathF.Max(MathF.Max(bottom, _ringY[lo] - (0.7f * reach)), MathF.Min(blockedBelow + 0.05f, _ringY[lo]));
        _high = MathF.Min(MathF.Min(top, _ringY[hi] + (0.7f * reach)), MathF.Max(blockedAbove - 0.05f, _ringY[hi]));
        _speed = (most > FinishingPixels ? RoughSweepSpeed : FinishSweepSpeed) * (0.8f + (0.4f * NextFloat()));
        _turns = 2;
        if (!atTurn || _y < _low - reach || _y > _high + reach)
        {
            // A fresh press starts at one end of the stroke.
            _direction = NextFloat() < 0.5f ? -1 : 1;
            _y = _direction > 0 ? _low : _high;
        }

        ChooseSide(gameplay, controller, clay, 0.5f * (_low + _high));
        return true;
    }

    private void Sweep(InputState state, GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera)
    {
        _y += _direction * _speed;
        if ((_direction > 0 && _y >= _high) || (_direction < 0 && _y <= _low))
        {
            _y = _direction > 0 ? _high : _low;
            _direction = -_direction;
            Passes++;
            if (--_turns <= 0)
            {
                var wasLow = _low;
                var wasHigh = _high;
                if (!Plan(gameplay, controller, clay, atTurn: true) || _high < wasLow || _low > wasHigh)
                {
                    // Done here, or the next stroke is elsewhere: lift and move the hand.
                    _pressing = false;
                    _wait = NextInt(MinLiftFrames, MaxLiftFrames);
                    Lift(state);
                    return;
                }
            }
        }

        var finger = FingerAt(gameplay, controller, clay, camera, _y);
        if (Blocked(gameplay, controller, camera, finger))
        {
            _pressing = false;
            _wait = NextInt(MinLiftFrames, MaxLiftFrames);
            Lift(state);
            return;
        }

        Hold(state, finger);
    }

    /// <summary>The side of the pot the hand works from: the one where presses carve and no control lies.</summary>
    private void ChooseSide(GameplayManager gameplay, MeshController controller, MeshDeform clay, float y)
    {
        var camera = controller.CarvingCamera;
        for (var attempt = 0; camera is not null && attempt < 2; attempt++)
        {
            var finger = FingerAt(gameplay, controller, clay, camera, y);
            if (!IsIgnored(gameplay, finger) && EventSystem.Current?.Raycast(finger) is null)
            {
                return;
            }

            _side = -_side;
        }
    }

    /// <summary>
    /// The finger's screen point for the tool at height <paramref name="y"/> beside the pot, its cutting edge
    /// laid against the guide line as the eye places it (the tool's round edge kept off the line above and below
    /// too), with the hand's errors.
    /// </summary>
    private Vector2 FingerAt(GameplayManager gameplay, MeshController controller, MeshDeform clay, Camera camera, float y)
    {
        var reach = Reach(controller, clay);
        var pixels = PixelsPerUnit(camera);
        var edge = 0f;
        for (var k = 0; k < _rings; k++)
        {
            var dy = _ringY[k] - y;
            if (dy * dy < reach * reach)
            {
                edge = MathF.Max(edge, _guide[k] + MathF.Sqrt((reach * reach) - (dy * dy)));
            }
        }

        if (edge == 0f)
        {
            edge = _guide[NearestRing(y)] + reach;
        }

        // Only where the clay stayed does the hand press in closer, the more the nearer.
        var near = 1f - (MathF.Abs(y - _stubbornY) / (0.5f * reach));
        var closer = near > 0 ? _closer * near : 0f;
        var x = _side * (edge + ((EdgeAimPixels - closer) / pixels));
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        var fingerX = AutoPlayer.UnshiftedFingerX(gameplay, screen.X, Input.ScreenWidth, screen.Y);

        // The hand's steady offset and its jitter across the pot work toward the clay on both sides.
        var error = _offset + _jitter;
        return new Vector2(fingerX - (_side * error.X), screen.Y + error.Y);
    }

    private static float Reach(MeshController controller, MeshDeform clay) => clay.RadiusFactor * controller.DeformRadiusDetection;

    private int NearestRing(float y)
    {
        var best = -1;
        var distance = float.MaxValue;
        for (var k = 0; k < _rings; k++)
        {
            var d = MathF.Abs(_ringY[k] - y);
            if (d < distance)
            {
                distance = d;
                best = k;
            }
        }

        return best;
    }

    /// <summary>A press there would miss the clay's carving: an obstacle is near the tool, a control is under the finger, or the band is ignored.</summary>
    private bool Blocked(GameplayManager gameplay, MeshController controller, Camera camera, Vector2 finger)
    {
        if (IsIgnored(gameplay, finger) || EventSystem.Current?.Raycast(finger) is not null)
        {
            return true;
        }

        var f = gameplay.GetFingerVectorScreenSpace(finger);
        var ray = camera.ScreenPointToRay(f);
        if (ray.Direction.Z == 0)
        {
            return true;
        }

        // What the eye sees in front of the tool, a little wider than the tool: the clay hides what is behind it.
        var p = ray.Origin + (ray.Direction * (-ray.Origin.Z / ray.Direction.Z));
        return Physics.SphereCast(
            p - new Vector3(0, 0, MeshController.CastStartDistance),
            controller.DeformEnterSphereCastRadius + ObstacleClearance,
            Vector3.UnitZ,
            out var hit,
            MeshController.CastMaxDistance,
            controller.DangerCastLayerMask) && LayerMask.Contains(controller.DangerDetectLayerMask, hit.Layer);
    }

    private static bool IsIgnored(GameplayManager gameplay, Vector2 finger)
    {
        if (gameplay.UseEntireScreehAsIgnoreArea)
        {
            return true;
        }

        var u = finger.X / Input.ScreenWidth;
        return gameplay.IsUsingIgnoreArea && u >= gameplay.IgnoreAreaXRange.X && u <= gameplay.IgnoreAreaXRange.Y;
    }

    private static float PixelsPerUnit(Camera camera) =>
        camera.Orthographic && camera.OrthographicSize > 0 ? Input.ScreenHeight / (2f * camera.OrthographicSize) : 120f;

    private void Hold(InputState state, Vector2 finger)
    {
        _pointer = finger;
        state.PointerPosition = finger;
        state.PointerHeld = true;
    }

    private void Lift(InputState state)
    {
        state.PointerPosition = _pointer;
        state.PointerHeld = false;
    }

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

    private float NextGaussian()
    {
        // Box-Muller; the first uniform kept off zero.
        var u = MathF.Max(NextFloat(), 1e-7f);
        var v = NextFloat();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    private int NextInt(int min, int max) => max <= min ? min : min + (int)(NextRandom() % (uint)(max - min + 1));
}

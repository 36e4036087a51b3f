using Claywheel.Engine.Timing;
using Claywheel.Game.clay;
using Claywheel.Game.core;

namespace Claywheel.Game.feedback;

/// <summary>
/// The carving loop follows the hand: its loudness follows how much clay the tool takes each moment (silent
/// when it takes none, full on a deep cut), its pitch bends with the speed of the clay's surface under the tool
/// (slower, lower, as the cut nears the axis), on top of the fades and the scale's steps; a soft tick marks each
/// ring a stroke brings inside the target (while held or as it is released). Also the effects of an obstacle hit and of the won screen's stars.
/// </summary>
public partial class AudioManager
{
    /// <summary>Clay taken, in squared length units summed over the rings per second, that sounds the loop in full.</summary>
    public float FullCutRate = 12f;

    /// <summary>Loudness is (taken / full) to this power: below 1 a light cut is still heard.</summary>
    public float CutLoudnessCurve = 0.7f;

    /// <summary>Seconds for the loudness to rise to, and fall from, what the cut takes.</summary>
    public float CutAttackTime = 0.04f;

    public float CutReleaseTime = 0.12f;

    /// <summary>Surface speed (length units per second) at which the loop keeps the pitch of its step.</summary>
    public float ReferenceSurfaceSpeed = 2.4f;

    /// <summary>How far the wheel's speed under the tool bends the pitch: ratios at standstill and at twice the reference.</summary>
    public float SlowestSpeedPitch = 0.84f;

    public float FastestSpeedPitch = 1.12f;

    public AudioSFXData? SFXRingFinished;
    public AudioSFXData? SFXObstacleHit;

    /// <summary>The won screen's stars, in order; <see cref="PlayStarPop"/> plays one.</summary>
    public AudioSFXData?[] SFXStarPops = [];

    private float _fadeLevel;
    private float _stepPitch = 1f;
    private float _cutLoudness = 1f;
    private float _speedPitch = 1f;
    private float _lastClaySum = float.NaN;
    private bool[] _ringsOutside = [];
    private bool[] _ringsOutsideNow = [];
    private bool _ringsKnown;
    private bool _wasHeld;
    private MeshController? _controller;
    private ObjectRotator? _wheel;
    private MeshDeform? _wheelOf;

    /// <summary>The loop's fade alone (0 to <see cref="MaxClayDeformationVolumeCurrent"/>), before the cut's loudness.</summary>
    public float ClayLoopFadeLevel => _fadeLevel;

    /// <summary>0..1: how full the cut sounds now; 1 without clay to listen to.</summary>
    public float CarvingLoudness => _cutLoudness;

    /// <summary>The pitch ratio the wheel's speed under the tool adds to the scale's step.</summary>
    public float CarvingSpeedPitch => _speedPitch;

    /// <summary>The scale's current step, as a pitch ratio.</summary>
    public float ClayLoopStepPitch => _stepPitch;

    /// <summary>Plays the pop of star <paramref name="star"/> (0 first) of the won screen; the last clip for any beyond.</summary>
    public void PlayStarPop(int star)
    {
        if (SFXStarPops.Length > 0)
        {
            PlayAudioSFXData(SFXStarPops[Math.Clamp(star, 0, SFXStarPops.Length - 1)]);
        }
    }

    /// <summary>A stroke begins: with clay to listen to, its loudness rises from nothing with what it takes.</summary>
    private void StartCutVoice()
    {
        if (_gameplay?.ModifyingMeshController?.MeshDeform is { RingCount: > 0 } clay && Exists(clay))
        {
            _cutLoudness = 0;
        }
    }

    private void SetFadeLevel(float level)
    {
        _fadeLevel = level;
        ApplyVoice();
    }

    private void SetStepPitch(float pitch)
    {
        _stepPitch = pitch;
        ApplyVoice();
    }

    private void ApplyVoice()
    {
        var loop = AudioSourceClayDeformationLoop;
        if (loop is null)
        {
            return;
        }

        loop.Volume = _fadeLevel * _cutLoudness;
        loop.Pitch = _stepPitch * _speedPitch;
    }

    protected override void LateUpdate()
    {
        var clay = _gameplay?.ModifyingMeshController?.MeshDeform;
        if (clay is null || !Exists(clay) || clay.RingCount == 0)
        {
            _lastClaySum = float.NaN;
            return;
        }

        var sum = ClaySum(clay);
        var taken = float.IsNaN(_lastClaySum) ? 0 : _lastClaySum - sum;
        _lastClaySum = sum;
        var controller = _gameplay!.ModifyingMeshController!;
        var carving = controller.IsDeformingMesh;
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var goal = carving ? Math.Clamp(taken / dt / FullCutRate, 0f, 1f) : 0f;
            var rising = goal > _cutLoudness;
            var k = 1 - MathF.Exp(-dt / MathF.Max(1e-3f, rising ? CutAttackTime : CutReleaseTime));

            // Only a sounding stroke follows the cut; a fading one keeps the level it ended on.
            if (carving)
            {
                _cutLoudness += (MathF.Pow(goal, CutLoudnessCurve) - _cutLoudness) * k;
                _speedPitch = SpeedPitch(clay);
            }
        }

        // The release settles the cut rings onto the target, so the frame after the hand lifts still counts.
        var held = controller.IsButtonDownForCarving;
        ListenForFinishedRings(clay, held || _wasHeld);
        _wasHeld = held;
        ApplyVoice();
    }

    /// <summary>Sum of the rings' squared radii, read at each ring's first vertex: what is left of the clay.</summary>
    private static float ClaySum(MeshDeform clay)
    {
        var vertices = clay.Vertices;
        var sum = 0f;
        for (var k = 0; k < clay.RingCount; k++)
        {
            var ring = clay.RingVertexIndices(k);
            if (ring.Length > 0)
            {
                var v = vertices[ring[0]];
                sum += (v.X * v.X) + (v.Z * v.Z);
            }
        }

        return sum;
    }

    private float SpeedPitch(MeshDeform clay)
    {
        if (!ReferenceEquals(_wheelOf, clay))
        {
            _wheelOf = clay;
            _wheel = clay.GameObject.GetComponentInChildren<ObjectRotator>(includeInactive: true);
        }

        var degreesPerSecond = _wheel is null ? 0f : MathF.Abs(_wheel.YRotationSpeed) * Time.TimeScale;
        var at = clay.lastApplyPosition;
        var radius = MathF.Sqrt((at.X * at.X) + (at.Z * at.Z));
        var speed = degreesPerSecond * MathF.PI / 180f * radius;
        var x = Math.Clamp(speed / MathF.Max(1e-3f, ReferenceSurfaceSpeed), 0f, 2f);
        return x <= 1
            ? SlowestSpeedPitch + ((1 - SlowestSpeedPitch) * x)
            : 1 + ((FastestSpeedPitch - 1) * (x - 1));
    }

    /// <summary>A ring that the stroke brings inside the target ticks once; what the level's start or a reshape does is not the hand's.</summary>
    private void ListenForFinishedRings(MeshDeform clay, bool byHand)
    {
        var target = _gameplay?.CurrentLevelData?.TargetModelData?.GetRingVertices();
        var n = clay.RingCount;
        if (target is null || target.Length != n)
        {
            _ringsKnown = false;
            return;
        }

        if (_ringsOutside.Length != n)
        {
            _ringsOutside = new bool[n];
            _ringsOutsideNow = new bool[n];
            _ringsKnown = false;
        }

        clay.RingsOutside(target, _gameplay!.New3XPercentageSmaller, _gameplay.RingInsideTolerance, _ringsOutsideNow);
        var finished = false;
        for (var k = 0; k < n; k++)
        {
            finished |= _ringsKnown && _ringsOutside[k] && !_ringsOutsideNow[k];
        }

        (_ringsOutside, _ringsOutsideNow) = (_ringsOutsideNow, _ringsOutside);
        _ringsKnown = true;
        if (finished && byHand)
        {
            PlayAudioSFXData(SFXRingFinished);
        }
    }

    private void OnObstacleHit() => PlayAudioSFXData(SFXObstacleHit);

    private void ListenToTheTool(bool listen)
    {
        var controller = listen ? _gameplay?.ModifyingMeshController : _controller;
        if (controller is null)
        {
            return;
        }

        if (listen)
        {
            _controller = controller;
            controller.OnObstacleHit.AddListener(OnObstacleHit);
        }
        else
        {
            controller.OnObstacleHit.RemoveListener(OnObstacleHit);
            _controller = null;
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using PhysicsQueries = Claywheel.Engine.Physics.Physics;

namespace Claywheel.Game.clay;

/// <summary>
/// Turns the player's press into carving. While a press is held and carving is on, every frame it finds the
/// tool's point (the finger shifted sideways, on the plane z = 0), sphere-casts from the player's side for a
/// dangerous obstacle in front of the clay, and otherwise runs one carve step on the clay's near surface
/// there. A press ends when the finger lifts, a life is lost or carving is switched off; the end restores the
/// rings cut inside the target to 95 % of it. Main thread only; allocates nothing per frame.
/// </summary>
public sealed class MeshController : Component
{
    public const string DidHitSpikeSphereMessage = "Did hit spike sphere";

    /// <summary>Name of the timed sequence started by <see cref="EnableMeshDetection"/>.</summary>
    public const string CheckFirstClickSequence = "CheckFirstClick";

    /// <summary>How far in front of the plane z = 0 the casts start, in world units.</summary>
    public const float CastStartDistance = 10f;

    public const float CastMaxDistance = 100f;

    /// <summary>Fraction of the target radius that over-cut rings return to when a press ends.</summary>
    public const float ReleaseInflateFactor = 0.95f;

    /// <summary>The clay that is carved.</summary>
    public MeshDeform? MeshDeform;

    /// <summary>Declared setting; no operation reads it.</summary>
    public int GeneralLayerMask;

    /// <summary>Layers the danger sphere cast can hit (the clay shields what lies behind it).</summary>
    public int DangerCastLayerMask;

    /// <summary>Layers that count as danger when the danger cast's first hit is on one of them.</summary>
    public int DangerDetectLayerMask;

    /// <summary>Carving strength by depth inside the tool sphere: 0 at its surface, 1 at its centre.</summary>
    public Curve? StrenghtCurve;

    /// <summary>Multiplies the curve's value to give a carve step's radial step, in world units.</summary>
    public float StrenghtCurveMultiplier;

    /// <summary>Radius of both sphere casts, in world units.</summary>
    public float DeformEnterSphereCastRadius = 0.2f;

    /// <summary>Declared setting; no operation reads it.</summary>
    public float FrontSideDetectionSphereCastRadius = 0.02f;

    /// <summary>Tool radius given to each carve step (the clay enlarges it by its radius factor).</summary>
    public float DeformRadiusDetection = 0.2f;

    /// <summary>Chips shown at the cut; optional.</summary>
    public ParticleEffect? DeformHitParticle;

    /// <summary>How far the chips are set back from the cut into the clay, along the surface normal.</summary>
    public float DeformHitGOPositionOffsetTowardMesh = 0.25f;

    /// <summary>Useful carving has started.</summary>
    public readonly SafeEvent OnClayDeformStart = new();

    /// <summary>Useful carving has stopped, or carving was switched off.</summary>
    public readonly SafeEvent OnClayDeformEnd = new();

    /// <summary>The tool met a spiked obstacle; raised before the life it costs is taken.</summary>
    public readonly SafeEvent OnObstacleHit = new();

    private bool _isDeformingMesh;

    /// <summary>Master switch: while false the controller does nothing at all, not even releases.</summary>
    public bool CanUpdateInput = true;

    private bool _canDeformMesh;
    private Camera? _camera;
    private Plane _meshZPlane;
    private bool _forceUp;

    /// <summary>A carving press is in progress.</summary>
    public bool IsButtonDownForCarving;

    /// <summary>Real seconds since start-up when the current press began.</summary>
    public float TimeStartedCarving;

    /// <summary>Raised on each press with its screen position in pixels.</summary>
    public readonly SafeEvent<Vector2> OnTapDown = new();

    /// <summary>Layers of the target pot, for the tool tint.</summary>
    public int ReferencePotLayerMask;

    /// <summary>The HUD's tool indicator, tinted and switched off from here; optional.</summary>
    public ITapHoldIndicator? TapHoldIndicator;

    /// <summary>The first-run tutorial, for the tint that only lasts until its danger step; optional (not passed).</summary>
    public ITutorialProgress? Tutorial;

    // Filled by the casts each carving frame; it starts every frame empty.
    private RaycastHit _hit;

    // The carve step takes a delegate: made once per curve, never per frame.
    private Curve? _strengthCurveOfFunction;
    private Func<float, float>? _strengthFunction;
    private static readonly Func<float, float> NoStrength = static _ => 0f;

    /// <summary>Useful carving is going on (the last carve step cut clay outside the target).</summary>
    public bool IsDeformingMesh => _isDeformingMesh;

    /// <summary>Carving is switched on for the current level.</summary>
    public bool CanDeformMesh => _canDeformMesh;

    /// <summary>The current press ends at the end of this frame.</summary>
    public bool IsForcedUp => _forceUp;

    /// <summary>The plane through the clay spanned by its up and right directions, taken at start.</summary>
    public Plane MeshZPlane => _meshZPlane;

    /// <summary>The camera the screen rays come from: the scene's main camera.</summary>
    public Camera? CarvingCamera => Exists(_camera) ? _camera : _camera = Camera.Main;

    protected override void Start()
    {
        _camera = Camera.Main;
        if (_camera is null)
        {
            Log.Warning("MeshController - no main camera yet; presses cannot carve until there is one", this);
        }

        if (MeshDeform is not null)
        {
            var t = MeshDeform.Transform;
            var position = t.Position;
            _meshZPlane = Plane.CreateFromVertices(position, position + t.Up, position + t.Right);
        }
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        var clay = MeshDeform;
        if (clay is not null)
        {
            clay.WasDeform = false;
        }

        if (!CanUpdateInput)
        {
            return;
        }

        if (_canDeformMesh)
        {
            if (Input.GetPointerDown())
            {
                // A press on the interface (or one that closes it) stays the interface's until it is lifted.
                IsButtonDownForCarving = !IsPressOnInterface();
                TimeStartedCarving = (float)Time.RealtimeSinceStartup;
                OnTapDown.Invoke(CrossMobileInputUtilities.GetFirstMouseTouchPosition());
            }
            else if (IsButtonDownForCarving && IsPressOnInterface())
            {
                // Claimed after it began, by an element it closed: it carves no more.
                Release(clay);
            }

            // Raising the press may have switched carving off.
            if (_canDeformMesh && IsButtonDownForCarving && !_forceUp)
            {
                Carve(clay);
            }
        }

        if (IsInGameplayState() && (Input.GetPointerUp() || !_canDeformMesh || _forceUp))
        {
            Release(clay);
        }
    }

    /// <summary>
    /// On: carving starts through <see cref="CheckFirstClick"/>. Off: the tool tint returns to normal, carving
    /// stops and <see cref="OnClayDeformEnd"/> is raised; the useful-carving state is left as it is, and the
    /// press in progress is released by the next gameplay frame.
    /// </summary>
    public void EnableMeshDetection(bool enable)
    {
        if (enable)
        {
            StartSequence(CheckFirstClickSequence, CheckFirstClick());
            return;
        }

        Indicator?.SetColorToOK();
        _canDeformMesh = false;
        StopChips();
        OnClayDeformEnd.Invoke();
    }

    /// <summary>A one-step sequence whose first step, run at once, switches carving on.</summary>
    public IEnumerator<Wait> CheckFirstClick()
    {
        _canDeformMesh = true;
        yield break;
    }

    /// <summary>Enters or leaves the useful-carving state; the chips and the start and end events follow a change only.</summary>
    public void SetDeformingMesh(bool value)
    {
        if (value == _isDeformingMesh)
        {
            return;
        }

        _isDeformingMesh = value;
        if (value)
        {
            if (Exists(DeformHitParticle))
            {
                DeformHitParticle!.Play();
            }

            OnClayDeformStart.Invoke();
        }
        else
        {
            StopChips();
            OnClayDeformEnd.Invoke();
        }
    }

    /// <summary>Ends the current press at the end of this frame.</summary>
    public void ForceStopDeforming() => _forceUp = true;

    /// <summary>The clay's size measure: the total length of its refreshed ring vertex array; 0 without a clay.</summary>
    public float GetSurfaceAreaSize() => MeshDeform is null ? 0 : MeshUtilities.GetTotalDistance(MeshDeform.GetRingVertices());

    private ITapHoldIndicator? Indicator =>
        TapHoldIndicator is Component c && !Exists(c) ? null : TapHoldIndicator;

    private bool DidPassStep4 => Tutorial is not null && !(Tutorial is Component c && !Exists(c)) && Tutorial.DidPassStep4;

    private static bool IsInGameplayState() => GameLogic.Instance?.CurrentState is GameStateGameplay;

    private static bool IsPressOnInterface() => EventSystem.Current is { IsPressOnUI: true };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Carve(MeshDeform? clay)
    {
        var gameplay = GameplayManager.Instance;
        var m = CrossMobileInputUtilities.GetFirstMouseTouchPosition();
        if (gameplay is not null && IsIgnored(gameplay, m))
        {
            return;
        }

        var camera = CarvingCamera;
        if (camera is null)
        {
            return;
        }

        var f = gameplay?.GetFingerVectorScreenSpace(m) ?? m;
        var ray = camera.ScreenPointToRay(f);
        if (ray.Direction.Z == 0)
        {
            // A camera looking along the plane z = 0 never crosses it.
            return;
        }

        var p = ray.Origin + (ray.Direction * (-ray.Origin.Z / ray.Direction.Z));
        var castOrigin = p - new Vector3(0, 0, CastStartDistance);

        _hit = default;
        var danger = PhysicsQueries.SphereCast(castOrigin, DeformEnterSphereCastRadius, Vector3.UnitZ, out _hit, CastMaxDistance, DangerCastLayerMask)
            && LayerMask.Contains(DangerDetectLayerMask, _hit.Layer);

        if (gameplay is not null && (gameplay.CanUseDangerToolColoringTutorialOnly ? !DidPassStep4 : gameplay.CanUseDangerToolColoringAlways))
        {
            if (PhysicsQueries.SphereCast(castOrigin, DeformEnterSphereCastRadius, Vector3.UnitZ, out _hit, CastMaxDistance, ReferencePotLayerMask))
            {
                Indicator?.SetColorToDanger();
            }
            else
            {
                Indicator?.SetColorToOK();
            }
        }

        if (danger)
        {
            Log.Info(DidHitSpikeSphereMessage, this);
            Tutorial?.NoteObstacleHit();
            Indicator?.Deactivate();
            (gameplay?.ModifyingMeshController ?? this).ForceStopDeforming();
            OnObstacleHit.Invoke();
            gameplay?.LoseALife();
            return;
        }

        if (clay is null)
        {
            return;
        }

        var at = new Vector3(p.X, p.Y, clay.GetImplicitPositionZ(p));
        clay.ApplyDeform(at, DeformRadiusDetection, StrengthFunction(), StrenghtCurveMultiplier);
        if (!clay.WasUsefulDeform)
        {
            SetDeformingMesh(false);
            return;
        }

        if (!_isDeformingMesh)
        {
            SetDeformingMesh(true);
        }

        if (Exists(DeformHitParticle))
        {
            var n = _hit.Normal;
            n.Y = 0;
            var chips = DeformHitParticle!.Transform;
            chips.Position = at - (n * DeformHitGOPositionOffsetTowardMesh);
            chips.LookAt(at + n);
        }
    }

    private static bool IsIgnored(GameplayManager gameplay, Vector2 m)
    {
        if (gameplay.UseEntireScreehAsIgnoreArea)
        {
            return true;
        }

        if (!gameplay.IsUsingIgnoreArea)
        {
            return false;
        }

        var u = m.X / Input.ScreenWidth;
        return u >= gameplay.IgnoreAreaXRange.X && u <= gameplay.IgnoreAreaXRange.Y;
    }

    private void Release(MeshDeform? clay)
    {
        Indicator?.SetColorToOK();
        IsButtonDownForCarving = false;
        SetDeformingMesh(false);
        clay?.InflateToReference(ReleaseInflateFactor);
        _forceUp = false;
    }

    private void StopChips()
    {
        if (Exists(DeformHitParticle))
        {
            DeformHitParticle!.Stop();
        }
    }

    private Func<float, float> StrengthFunction()
    {
        var curve = StrenghtCurve;
        if (_strengthFunction is null || !ReferenceEquals(curve, _strengthCurveOfFunction))
        {
            _strengthCurveOfFunction = curve;
            _strengthFunction = curve is null ? NoStrength : curve.Evaluate;
        }

        return _strengthFunction;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Input;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;

namespace Claywheel.Game.flow;

/// <summary>The carving side of the level: the controller and the clay, the touch bands that do not carve, the tool's offset from the finger.</summary>
public partial class GameplayManager : IClayGameplay
{
    /// <summary>The tool and the clay it carves.</summary>
    public MeshController? ModifyingMeshController;

    /// <summary>The reference cylinder, shaped to the target of each level.</summary>
    public MeshDeform? ReferenceCylinderMeshDeform;

    /// <summary>Largest horizontal shift of the tool from the finger, in world units.</summary>
    public float MaxXOffsetToInsideUnits = 0.5f;

    /// <summary>Shape the shift with <see cref="OffsetCurve"/>.</summary>
    public bool UseOffsetCurve;

    /// <summary>Shift by distance from the middle of the screen (0 in the middle, 1 at an edge).</summary>
    public Curve? OffsetCurve;

    /// <summary>A ring counts as inside the target at this fraction of the target radius or less.</summary>
    public float New3XPercentageSmaller = MeshDeform.DefaultPercentageSmaller;

    /// <summary>A cut is too deep below this fraction of the target's squared radius (less <see cref="OffsetTooDeep"/>).</summary>
    public float New3XPercentageTooDeep = MeshDeform.DefaultPercentageTooDeep;

    public float OffsetTooDeep = MeshDeform.DefaultOffsetTooDeep;

    /// <summary>While true, touches inside <see cref="IgnoreAreaXRange"/> do not carve.</summary>
    public bool IsUsingIgnoreArea;

    /// <summary>Horizontal band of the screen, as fractions of its width, from x to y (both ends included).</summary>
    public Vector2 IgnoreAreaXRange = new(0, 0.55f);

    /// <summary>Real seconds at the start of a press during which a too-deep cut costs no life; 0 for none.</summary>
    public float AllowedCarveTimeWithoutTakingLife;

    /// <summary>Tint the tool with its danger colour over the target pot on every level.</summary>
    public bool CanUseDangerToolColoringAlways;

    /// <summary>Tint the tool only until the tutorial has taught the danger; takes precedence over the other switch.</summary>
    public bool CanUseDangerToolColoringTutorialOnly;

    float IClayGameplay.CurrentActiveScale => CurrentActiveScale;

    float IClayGameplay.New3XPercentageTooDeep => New3XPercentageTooDeep;

    float IClayGameplay.OffsetTooDeep => OffsetTooDeep;

    float IClayGameplay.New3XPercentageSmaller => New3XPercentageSmaller;

    float IClayGameplay.AllowedCarveTimeWithoutTakingLife => AllowedCarveTimeWithoutTakingLife;

    MeshDeform? IClayGameplay.ReferenceCylinderMeshDeform => Exists(ReferenceCylinderMeshDeform) ? ReferenceCylinderMeshDeform : null;

    float IClayGameplay.TimeStartedCarving => Exists(ModifyingMeshController) ? ModifyingMeshController!.TimeStartedCarving : 0f;

    void IClayGameplay.DeactivateTapHoldIndicator()
    {
        if (Exists(ModifyingMeshController))
        {
            ModifyingMeshController!.TapHoldIndicator?.Deactivate();
        }
    }

    void IClayGameplay.ForceReleaseCarving()
    {
        if (Exists(ModifyingMeshController))
        {
            ModifyingMeshController!.ForceStopDeforming();
        }
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>
    /// The tool's screen point for a finger at <paramref name="mousePos"/> (pixels): shifted horizontally
    /// toward the middle of the screen, by up to <see cref="MaxXOffsetToInsideUnits"/> world units at the
    /// edges and not at all in the middle, so the finger does not hide the cut. Unchanged without a main camera.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 GetFingerVectorScreenSpace(Vector2 mousePos)
    {
        float width = Input.ScreenWidth;
        float height = Input.ScreenHeight;
        var camera = Camera.Main;
        if (camera is null || width <= 0 || height <= 0)
        {
            return mousePos;
        }

        var a = 1f - (2f * mousePos.X / width);
        if (UseOffsetCurve && OffsetCurve is not null)
        {
            a = (a >= 0 ? 1f : -1f) * OffsetCurve.Evaluate(MathF.Abs(a));
        }

        var visibleWorldWidth = 2f * camera.OrthographicSize * width / height;
        if (visibleWorldWidth <= 0)
        {
            return mousePos;
        }

        return new Vector2(mousePos.X + (a * MaxXOffsetToInsideUnits / visibleWorldWidth * width), mousePos.Y);
    }

    private void OnDeformStart() => OnClayDeformationStart.Invoke();

    private void OnDeformEnd() => OnClayDeformationEnd.Invoke();

    partial void ConnectCarvingEvents()
    {
        if (!Exists(ModifyingMeshController))
        {
            return;
        }

        // From the second setup on these are duplicates, which the events refuse.
        ModifyingMeshController!.OnClayDeformStart.AddListener(OnDeformStart);
        ModifyingMeshController.OnClayDeformEnd.AddListener(OnDeformEnd);
    }

    partial void DisableCarving()
    {
        if (Exists(ModifyingMeshController))
        {
            ModifyingMeshController!.EnableMeshDetection(false);
        }
    }

    partial void HideReferenceCylinder() => SetReferenceCylinderShown(false);

    partial void ShowReferenceCylinder() => SetReferenceCylinderShown(true);

    private void SetReferenceCylinderShown(bool shown)
    {
        if (Exists(ReferenceCylinderMeshDeform))
        {
            ReferenceCylinderMeshDeform!.GameObject.SetActive(shown);
        }
    }
}

using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;

namespace Claywheel.Game.flow;

/// <summary>
/// The tool picture that follows the finger while the player holds: placed where the tool carves (shifted
/// toward the clay), mirrored so the tool points toward the middle of the screen, hidden over the bands
/// that do not carve, and tinted while the tool reaches into the target pot.
/// </summary>
public sealed class TapHoldUI : Component, ITapHoldIndicator
{
    /// <summary>The indicator, shown and hidden as a whole; its pivot is the tool's carving point.</summary>
    public RectTransform? UIRectTransform;

    private Camera? _camera;
    private bool _isRectActive;
    private GameObject? _uiRectGo;

    /// <summary>The tool picture inside the indicator; the tool shop places and sizes it.</summary>
    public RectTransform? ToolRectTransform;

    public Image? ToolImage;

    public Color ToolDangerColor = new(1f, 0f, 0f, 1f);

    public Color ToolOKColor = Color.White;

    private bool _ignoreFrame;

    /// <summary>A press is under way.</summary>
    public bool IsRectActive => _isRectActive;

    /// <summary>The indicator is on screen.</summary>
    public bool IsToolActive => GameObject.Exists(_uiRectGo) && _uiRectGo!.ActiveSelf;

    /// <summary>The camera the indicator was set up with (the gameplay manager's).</summary>
    public Camera? IndicatorCamera => _camera;

    protected override void OnEnable()
    {
        // Taken once they are there: a component added to a shown object wakes before its references are set.
        _camera ??= Camera.Main;
        _uiRectGo ??= UIRectTransform?.GameObject;

        EndPress();
    }

    protected override void OnDisable() => EndPress();

    public void SetColorToDanger() => SetToolColor(ToolDangerColor);

    public void SetColorToOK() => SetToolColor(ToolOKColor);

    /// <summary>Hides the indicator and ends the press; the finger still down is ignored until it is lifted.</summary>
    public void Deactivate()
    {
        EndPress();
        _ignoreFrame = true;
    }

    protected override void Update()
    {
        if (_ignoreFrame)
        {
            _ignoreFrame = false;
            return;
        }

        if (!_isRectActive)
        {
            if (Input.GetPointerDown())
            {
                _isRectActive = true;
                SetShown(true);
            }

            if (!_isRectActive)
            {
                return;
            }
        }
        else if (Input.GetPointerUp())
        {
            EndPress();
            return;
        }

        var touch = CrossMobileInputUtilities.GetFirstMouseTouchPosition();
        var gameplay = GameplayManager.Instance;
        if (UIRectTransform is not null)
        {
            var at = gameplay is null ? touch : gameplay.GetFingerVectorScreenSpace(touch);
            UIRectTransform.Position = new Vector3(at, 0);

            var scale = UIRectTransform.LocalScale;
            var mirror = touch.X < Input.ScreenWidth / 2f ? 1f : -1f;
            if (scale.X != mirror)
            {
                UIRectTransform.LocalScale = scale with { X = mirror };
            }
        }

        if (gameplay is null)
        {
            return;
        }

        if (gameplay.UseEntireScreehAsIgnoreArea)
        {
            SetShown(false);
        }
        else if (gameplay.IsUsingIgnoreArea)
        {
            var f = touch.X / Input.ScreenWidth;
            SetShown(!(gameplay.IgnoreAreaXRange.X <= f && f <= gameplay.IgnoreAreaXRange.Y));
        }
    }

    private void EndPress()
    {
        _isRectActive = false;
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (GameObject.Exists(_uiRectGo) && _uiRectGo!.ActiveSelf != shown)
        {
            _uiRectGo.SetActive(shown);
        }
    }

    private void SetToolColor(Color color)
    {
        if (Exists(ToolImage))
        {
            ToolImage!.Color = color;
        }
    }
}

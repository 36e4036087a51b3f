using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.core;

namespace Claywheel.Game.colouring;

/// <summary>
/// Paints on the pot with the finger: while painting is on, every frame the pointer is held and its ray hits
/// the pot, one brush stamp goes into the paint texture at the hit's texture coordinate. The paint texture is
/// made when the painter is switched on and released when it is switched off.
/// </summary>
public sealed class DrawOnCylinder : Component
{
    public bool CanPaint = true;
    public Color PaintColor = new(1, 0, 0, 1);
    public Color ClearColor = Color.White;

    /// <summary>Width and height of the paint texture in pixels.</summary>
    public int Resolution = 1024;

    public Texture? BrushTexture;

    /// <summary>The brush material that stamps into the paint texture.</summary>
    public Material? RTMaterial;

    public float BrushScale = 1f;
    public bool ShouldWrapUV = true;
    public bool ShouldRepeatY;

    /// <summary>Material whose main texture is the paint texture.</summary>
    public Material? RTMeshMaterial;

    /// <summary>The paint texture; owned.</summary>
    public RenderTexture? RT;

    public bool UseHueColor;
    public Color HueColorSatVal = Color.White;

    /// <summary>Seconds of one full hue cycle.</summary>
    public float HueColorPeriod = 2f;

    public int DrawingLayerMask = Physics.DefaultRaycastLayers;
    public bool DisplayTool;
    public Transform? ToolTransform;
    public GameObject? ToolObject;
    public Material? ToolMaterial;

    public bool DidStartToDraw;
    public readonly SafeEvent OnDidStartToDraw = new();

    /// <summary>Stamps drawn since the painter was made (for tests and reports).</summary>
    public int StampCount { get; private set; }

    protected override void OnEnable()
    {
        if (RT is { IsDestroyed: false })
        {
            ShowOnPot();
            ClearTexture();
        }
    }

    /// <summary>
    /// The paint texture, made clear at the first stamp: most players never paint, and its pixels (4 MB, and as
    /// much again in the graphics driver) would be held for nothing. Until then the pot's material has no
    /// texture, which draws as the clear white paint would.
    /// </summary>
    private RenderTexture PaintTexture()
    {
        if (RT is not { IsDestroyed: false })
        {
            var size = Math.Max(1, Resolution);
            RT = new RenderTexture(size, size, "PaintTexture") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
            ShowOnPot();
            ClearTexture();
        }

        return RT;
    }

    private void ShowOnPot()
    {
        if (RTMeshMaterial is not null)
        {
            RTMeshMaterial.MainTexture = RT;
        }
    }

    protected override void OnDisable()
    {
        if (RTMeshMaterial is not null && RTMeshMaterial.MainTexture == RT)
        {
            RTMeshMaterial.MainTexture = null;
        }

        RT?.Destroy();
        RT = null;
    }

    public void SetPaintColor(Color c)
    {
        PaintColor = c;
        ToolMaterial?.SetColor("_TintColor", new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, c.A * 0.5f));
    }

    /// <summary>Switching painting off also hides the tool picture, forgets the first stamp and clears the paint.</summary>
    public void SetCanPaint(bool value)
    {
        CanPaint = value;
        if (!value)
        {
            ToolObject?.SetActive(false);
            DidStartToDraw = false;
            ClearTexture();
        }
    }

    /// <summary>Fills the paint texture with <see cref="ClearColor"/>, leaving the active render target as it was.</summary>
    public void ClearTexture()
    {
        if (RT is null || RT.IsDestroyed)
        {
            return;
        }

        var previous = RenderTexture.Active;
        RenderTexture.Active = RT;
        Graphics.Clear(RT, ClearColor);
        RenderTexture.Active = previous;
    }

    protected override void Update()
    {
        if (!CanPaint)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Space))
        {
            ClearTexture();
        }

        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        var pointer = CrossMobileInputUtilities.GetFirstMouseTouchPosition();
        if (DisplayTool)
        {
            var toolRay = camera.ScreenPointToRay(pointer);
            if (Physics.Raycast(toolRay, out var toolHit, float.PositiveInfinity, DrawingLayerMask))
            {
                if (ToolTransform is not null)
                {
                    ToolTransform.Position = toolHit.Point - new Vector3(0, 0, 0.1f);
                }

                ToolObject?.SetActive(true);
            }
            else
            {
                ToolObject?.SetActive(false);
            }
        }

        // A press that began on a control (a swatch, the clear or the continue button) is not a stroke, even
        // where the control lies over the pot.
        if (!Input.GetPointer() || EventSystem.Current is { IsPressOnUI: true })
        {
            return;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity))
        {
            return;
        }

        Stamp(hit.TextureCoord);
    }

    /// <summary>The colour of a stamp now: the paint colour, or the hue of the moment in the hue cycle.</summary>
    public Color StampColor()
    {
        if (!UseHueColor)
        {
            return PaintColor;
        }

        Color.RGBToHSV(HueColorSatVal, out _, out var s, out var v);
        var period = HueColorPeriod > 0 ? HueColorPeriod : 1f;
        var h = (float)(Time.RealtimeSinceStartup % period) / period;
        return Color.HSVToRGB(h, s, v);
    }

    /// <summary>One stamp at texture coordinate <paramref name="uv"/>: through a pooled texture, back into the paint texture.</summary>
    public void Stamp(Vector2 uv)
    {
        if (RTMaterial is null || !IsActiveAndEnabled)
        {
            return;
        }

        var paint = PaintTexture();
        BrushStamp.Configure(RTMaterial, BrushTexture, BrushScale, uv, ShouldWrapUV, ShouldRepeatY, StampColor());
        var temporary = RenderTexture.GetTemporary(paint.Width, paint.Height);
        Graphics.Blit(paint, temporary, RTMaterial);
        Graphics.Blit(temporary, paint);
        RenderTexture.ReleaseTemporary(temporary);
        StampCount++;
        if (!DidStartToDraw)
        {
            DidStartToDraw = true;
            OnDidStartToDraw.Invoke();
        }
    }
}

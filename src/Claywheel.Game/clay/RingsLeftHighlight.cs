using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.flow;

namespace Claywheel.Game.clay;

/// <summary>
/// Shows what is left to carve once a pot is nearly done: the rings the win still waits for glow on the
/// clay, softly pulsing, so the last few pixels are never a hunt. The clay's shader reads one texel per
/// ring (bottom row = ring 0) from <see cref="RingsLeftTextureProperty"/>, scaled by
/// <see cref="RingsLeftAmountProperty"/>. Refreshed every frame of carving; allocates nothing per frame.
/// </summary>
public sealed class RingsLeftHighlight : Component
{
    public const string RingsLeftTextureProperty = "_RingsLeftTex";
    public const string RingsLeftAmountProperty = "_RingsLeftAmount";
    public const string RingsLeftColorProperty = "_RingsLeftColor";

    /// <summary>The carved clay whose rings are shown.</summary>
    public MeshDeform? Clay;

    /// <summary>The clay's material, which the highlight is drawn through.</summary>
    public Material? ClayMaterial;

    /// <summary>
    /// The rings left only glow once at most this fraction of them is left: early on the whole pot is left,
    /// and the highlight is there to point at the last few.
    /// </summary>
    public float ShowWhenFractionLeftAtMost = 0.25f;

    /// <summary>The glow's strength swings between these, a pulse that draws the eye without hiding the clay.</summary>
    public float MinAmount = 0.35f;

    public float MaxAmount = 0.7f;

    public float PulsesPerSecond = 1.5f;

    /// <summary>A warm light tone that stands out of every clay theme.</summary>
    public Color GlowColor = new(1f, 0.93f, 0.55f);

    private Texture2D? _texture;
    private Color[] _pixels = [];
    private bool[] _left = [];
    private bool _shown;

    /// <summary>Rings the win still waits for, as of the last refresh.</summary>
    public int RingsLeft { get; private set; }

    /// <summary>Whether ring <paramref name="ring"/> glowed at the last refresh.</summary>
    public bool IsShownLeft(int ring) => _shown && (uint)ring < (uint)_left.Length && _left[ring];

    /// <summary>The glow is on the clay now.</summary>
    public bool IsShown => _shown;

    protected override void Start()
    {
        // Made before any level is played, so no frame of play allocates them.
        if (Clay is { RingCount: > 0 } clay)
        {
            Allocate(clay.RingCount);
        }
    }

    protected override void OnDestroy()
    {
        _texture?.Destroy();
        _texture = null;
    }

    protected override void LateUpdate()
    {
        var gameplay = GameplayManager.Instance;
        var controller = gameplay?.ModifyingMeshController;
        var target = gameplay?.CurrentLevelData?.TargetModelData?.GetRingVertices();
        var clay = Clay;
        if (gameplay is null || clay is null || target is null || controller is null || !controller.CanDeformMesh
            || clay.RingCount == 0 || target.Length != clay.RingCount)
        {
            Hide();
            return;
        }

        var n = clay.RingCount;
        if (_left.Length != n)
        {
            Allocate(n);
        }

        var left = clay.RingsOutside(target, gameplay.New3XPercentageSmaller, gameplay.RingInsideTolerance, _left);
        RingsLeft = left;
        if (left == 0 || left > ShowWhenFractionLeftAtMost * n)
        {
            Hide();
            return;
        }

        var changed = !_shown;
        for (var k = 0; k < n; k++)
        {
            var pixel = _left[k] ? GlowColor : new Color(GlowColor.R, GlowColor.G, GlowColor.B, 0f);
            if (pixel != _pixels[k])
            {
                _pixels[k] = pixel;
                changed = true;
            }
        }

        var texture = _texture!;
        if (changed)
        {
            texture.SetPixels(_pixels);
            texture.Apply();
        }

        var material = ClayMaterial;
        if (material is not null)
        {
            if (!ReferenceEquals(material.GetTexture(RingsLeftTextureProperty), texture))
            {
                material.SetTexture(RingsLeftTextureProperty, texture);
            }

            var wave = 0.5f + (0.5f * MathF.Sin((float)Time.GameTime * PulsesPerSecond * 2f * MathF.PI));
            material.SetFloat(RingsLeftAmountProperty, MathUtil.Lerp(MinAmount, MaxAmount, wave));
            material.SetColor(RingsLeftColorProperty, GlowColor);
        }

        _shown = true;
    }

    private void Allocate(int rings)
    {
        _left = new bool[rings];
        _pixels = new Color[rings];
        _texture?.Destroy();
        _texture = new Texture2D(1, rings, "RingsLeft") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        _texture.SetPixels(_pixels);
        _texture.Apply();
        if (ClayMaterial is { } material)
        {
            material.SetTexture(RingsLeftTextureProperty, _texture);
            material.SetFloat(RingsLeftAmountProperty, 0f);
            material.SetColor(RingsLeftColorProperty, GlowColor);
        }
    }

    private void Hide()
    {
        if (_shown)
        {
            ClayMaterial?.SetFloat(RingsLeftAmountProperty, 0f);
        }

        _shown = false;
    }
}

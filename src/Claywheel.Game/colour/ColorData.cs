using System.Numerics;
using System.Text.Json.Serialization;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>One colour theme: gradients by height for the background, clay, wheel and wall, plain colours for the rest, and the pattern of the target cylinder.</summary>
public sealed class ColorData
{
    /// <summary>Time 0 is the top of the screen, time 1 the bottom.</summary>
    public Gradient? BackgroundGradient;

    /// <summary>Captured by authoring only; never applied.</summary>
    [JsonIgnore]
    public Texture? PotteryTexture;

    /// <summary>Captured by authoring only; never applied.</summary>
    [JsonIgnore]
    public Texture? PotteryWheelTexture;

    public Color ParticleColor = Color.White;
    public Color PickColor = Color.White;
    public Color FrontPotColor = Color.White;

    /// <summary>Clay colour by height, 0 at the bottom.</summary>
    public Gradient? PotteryGradient;

    /// <summary>When present, used for the clay instead of baking <see cref="PotteryGradient"/>.</summary>
    [JsonIgnore]
    public Texture? PotteryGradientTexture;

    public Gradient? PotteryWheelGradient;

    [JsonIgnore]
    public Texture? PotteryWheelGradientTexture;

    public Color UIColor = Color.White;
    public Gradient? PotteryWallGradient;

    [JsonIgnore]
    public Texture? PatternTexture;

    /// <summary>Names the generated pattern that becomes <see cref="PatternTexture"/> when the theme list is loaded; see <see cref="ThemePatterns"/>.</summary>
    public string? PatternTextureName;

    public Vector2 PatternScale = Vector2.One;
    public Vector2 PatternOffset = Vector2.Zero;
    public Color PatternColor = Color.White;
    public Gradient BlinkMultiplyTextureGradient = new();

    /// <summary>A new theme: gradients copied, textures shared, colours and vectors by value.</summary>
    public ColorData Copy() => new()
    {
        BackgroundGradient = BackgroundGradient?.Clone(),
        PotteryTexture = PotteryTexture,
        PotteryWheelTexture = PotteryWheelTexture,
        ParticleColor = ParticleColor,
        PickColor = PickColor,
        FrontPotColor = FrontPotColor,
        PotteryGradient = PotteryGradient?.Clone(),
        PotteryGradientTexture = PotteryGradientTexture,
        PotteryWheelGradient = PotteryWheelGradient?.Clone(),
        PotteryWheelGradientTexture = PotteryWheelGradientTexture,
        UIColor = UIColor,
        PotteryWallGradient = PotteryWallGradient?.Clone(),
        PatternTexture = PatternTexture,
        PatternTextureName = PatternTextureName,
        PatternScale = PatternScale,
        PatternOffset = PatternOffset,
        PatternColor = PatternColor,
        BlinkMultiplyTextureGradient = (BlinkMultiplyTextureGradient ?? new Gradient()).Clone(),
    };
}

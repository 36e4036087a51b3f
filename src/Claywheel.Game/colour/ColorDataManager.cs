using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>
/// The theme list asset: the ordinary themes in level order and the bonus theme, and the size of every baked
/// gradient texture. Loaded by name from the content on first use. Main thread only.
/// </summary>
public sealed class ColorDataManager
{
    public const string ResourcePath = "colours/ColorDataManager";
    public const string NoThemesMessage = "ColorDataManager - there are no ordinary themes";

    private static readonly ContentAsset<ColorDataManager> Asset = new(Load);
    private static int _liveBakedTextureCount;

    public ColorDataSO? ColorDataSOForBonusLevel;
    public List<ColorDataSO> ColorDataSOList = [];
    public int GradientToTextureWidth = 1;
    public int GradientToTextureHeight = 512;

    /// <summary>Authoring only; the game never reads it.</summary>
    public string EditDefaultTextureSavePath = "Assets/Tolvane/Textures";

    /// <summary>
    /// The asset from <see cref="ContentLibrary.Current"/>, loaded on first use (again when the library has been
    /// replaced); an empty list stands in when it cannot be loaded. Setting it replaces the loaded asset.
    /// </summary>
    public static ColorDataManager Instance
    {
        get => Asset.Get()!;
        set => Asset.Set(value);
    }

    /// <summary>Gradient textures made by <see cref="GenerateTextureFromGradient"/> and not yet released through <see cref="ReleaseBakedTexture"/>.</summary>
    public static int LiveBakedTextureCount => _liveBakedTextureCount;

    /// <summary>The asset of <paramref name="library"/> with every named pattern generated; an empty list when it cannot be loaded.</summary>
    public static ColorDataManager Load(ContentLibrary library)
    {
        var manager = library.Load<ColorDataManager>(ResourcePath) ?? new ColorDataManager();
        manager.ColorDataSOList ??= [];
        Resolve(manager.ColorDataSOForBonusLevel);
        for (var i = 0; i < manager.ColorDataSOList.Count; i++)
        {
            manager.ColorDataSOList[i] ??= new ColorDataSO();
            Resolve(manager.ColorDataSOList[i]);
        }

        return manager;
    }

    /// <summary>
    /// The bonus theme when <paramref name="isBonusLevel"/>; else the ordinary theme at (index - index / p) mod n,
    /// p being the gameplay manager's bonus period, which skips the bonus levels. With no ordinary themes a
    /// default theme stands in, with an error.
    /// </summary>
    public ColorDataSO GetColorDataForIndex(int index, bool isBonusLevel)
    {
        if (isBonusLevel && ColorDataSOForBonusLevel is not null)
        {
            return ColorDataSOForBonusLevel;
        }

        var n = ColorDataSOList.Count;
        if (n == 0)
        {
            Log.Error(NoThemesMessage);
            return ColorDataSOForBonusLevel ?? new ColorDataSO();
        }

        var period = flow.GameplayManager.Instance?.BonusLevelMod ?? 5;
        var position = period > 0 ? index - (index / period) : index;
        position %= n;
        return ColorDataSOList[position < 0 ? position + n : position];
    }

    /// <summary>A new <see cref="GradientToTextureWidth"/> x <see cref="GradientToTextureHeight"/> texture of <paramref name="g"/>: row y holds g at y / (height - 1), row 0 at v = 0; clamped, no mipmaps, uploaded once.</summary>
    public Texture2D GenerateTextureFromGradient(Gradient g)
    {
        var width = Math.Max(1, GradientToTextureWidth);
        var height = Math.Max(1, GradientToTextureHeight);
        var texture = new Texture2D(width, height, "BakedGradient") { WrapMode = TextureWrapMode.Clamp };
        var column = g.Bake(height);
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            pixels.AsSpan(y * width, width).Fill(column[y]);
        }

        texture.SetPixels(pixels);
        texture.Apply();
        _liveBakedTextureCount++;
        return texture;
    }

    /// <summary>Destroys a texture made by <see cref="GenerateTextureFromGradient"/> and clears the field that held it.</summary>
    public static void ReleaseBakedTexture(ref Texture2D? texture)
    {
        if (texture is null)
        {
            return;
        }

        if (!texture.IsDestroyed)
        {
            texture.Destroy();
            _liveBakedTextureCount--;
        }

        texture = null;
    }

    private static void Resolve(ColorDataSO? so)
    {
        if (so is null)
        {
            return;
        }

        so.ColorData ??= new ColorData();
        so.ColorData.BlinkMultiplyTextureGradient ??= new Gradient();
        if (so.ColorData.PatternTexture is null && !string.IsNullOrEmpty(so.ColorData.PatternTextureName))
        {
            so.ColorData.PatternTexture = ThemePatterns.Create(so.ColorData.PatternTextureName);
        }
    }
}

/*
 * Checks how a level index picks a colour theme, how a gradient is baked into a texture, and
 * whether the shipped themes keep neighbouring levels apart. The index tests fill a manager by
 * hand with blank themes, so they compare object identity and not colours. The last test loads the
 * real content and walks 200 pairs of levels. Live baked textures are counted in a static counter,
 * so the baking test compares it with a value read beforehand.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.colour;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colour;

public sealed class ColorDataManagerTests : SceneTest
{
    private static ColorDataManager WithThemes(int count)
    {
        // The bonus theme sits outside the list, so the list holds exactly the ordinary themes and
        // its count is the length of the cycle.
        var manager = new ColorDataManager { ColorDataSOForBonusLevel = new ColorDataSO() };
        for (var i = 0; i < count; i++)
        {
            manager.ColorDataSOList.Add(new ColorDataSO());
        }

        return manager;
    }

    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(4, 1, 1)]
    [InlineData(4, 3, 3)]
    [InlineData(4, 5, 0)]
    [InlineData(4, 6, 1)]
    [InlineData(4, 8, 3)]
    [InlineData(4, 10, 0)]
    [InlineData(3, 5, 1)]
    [InlineData(3, 13, 2)]
    public void Ordinary_levels_walk_the_list_skipping_the_bonus_levels(int themes, int index, int expected)
    {
        var manager = WithThemes(themes);

        // The expected positions fit (index - index / 5) % themes in whole numbers, as a bonus
        // level uses up no ordinary theme. With 3 themes, index 13 has two bonus levels before it
        // (4 and 9), so 11 % 3 gives 2.
        Assert.Same(manager.ColorDataSOList[expected], manager.GetColorDataForIndex(index, false));
    }

    [Fact]
    public void A_bonus_level_takes_the_bonus_theme()
    {
        var manager = WithThemes(4);

        Assert.Same(manager.ColorDataSOForBonusLevel, manager.GetColorDataForIndex(4, true));
        Assert.Same(manager.ColorDataSOForBonusLevel, manager.GetColorDataForIndex(9, true));
    }

    [Fact]
    public void A_baked_gradient_holds_time_0_in_its_first_row_and_time_1_in_its_last()
    {
        var gradient = new Gradient();
        gradient.ColorKeys = [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)];
        var manager = new ColorDataManager { GradientToTextureWidth = 2 };
        var before = ColorDataManager.LiveBakedTextureCount;

        Texture2D? texture = manager.GenerateTextureFromGradient(gradient);

        Assert.Equal((2, 512), (texture.Width, texture.Height));
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal(1, texture.Version);
        Assert.Equal((Color32)Color.Red, texture.GetPixel32(1, 0));
        Assert.Equal((Color32)Color.Blue, texture.GetPixel32(0, 511));
        // Row r holds time r / 511, not r / 512; with 512 the last row would fall short of time 1.
        Assert.Equal((Color32)gradient.Evaluate(100 / 511f), texture.GetPixel32(1, 100));
        Assert.Equal(before + 1, ColorDataManager.LiveBakedTextureCount);

        // The release sets the caller's variable to null through ref, so a second reference is
        // needed to see that the texture was destroyed.
        var baked = texture;
        ColorDataManager.ReleaseBakedTexture(ref texture);
        Assert.Null(texture);
        Assert.True(baked.IsDestroyed);
        Assert.Equal(before, ColorDataManager.LiveBakedTextureCount);
    }

    [Fact]
    public void The_shipped_themes_load_with_their_patterns_and_no_two_neighbouring_levels_look_alike()
    {
        var manager = ColorDataManager.Load(ContentLibrary.Current);

        Assert.Empty(LogCapture.Entries);
        Assert.True(manager.ColorDataSOList.Count >= 8);
        Assert.NotNull(manager.ColorDataSOForBonusLevel);
        foreach (var so in manager.ColorDataSOList)
        {
            Assert.NotNull(so.ColorData.PatternTexture);
            Assert.NotNull(so.ColorData.PotteryGradient);
        }

        for (var i = 0; i < 200; i++)
        {
            var here = Theme(manager, i);
            var next = Theme(manager, i + 1);
            Assert.NotSame(here, next);
            Assert.True(Distance(here.PotteryGradient!.Evaluate(0.5f), next.PotteryGradient!.Evaluate(0.5f)) > 0.15f, $"levels {i} and {i + 1}");
        }
    }

    /// <summary>
    /// Derives the bonus flag from the index: 4 gives 5 % 5 = 0, a bonus level, so the walk also
    /// compares the bonus theme with its neighbours.
    /// </summary>
    private static ColorData Theme(ColorDataManager manager, int index) =>
        manager.GetColorDataForIndex(index, (index + 1) % 5 == 0).ColorData;

    private static float Distance(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}

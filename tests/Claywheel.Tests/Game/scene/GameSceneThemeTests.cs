/*
 * Checks that a level's colour data reaches the materials and controls of the built game. One test
 * moves through levels 1 to 3 and compares the wall's texture, the tool picker and the hint with
 * the ColorData looked up for the same level. The other turns the developer override on and off
 * and reads the clay's multiply texture before, during and after. Both start with PlayReturning
 * and sample gradients by pixel: row 0 is the gradient's start, the last row its end.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>The colour themes on the parts of the assembled game they colour, level by level.</summary>
public sealed class GameSceneThemeTests : GameFlowTest
{
    /// <summary>
    /// The flag is static, so it is set again for each test case; xUnit creates a new instance of
    /// the class for each one.
    /// </summary>
    public GameSceneThemeTests() => DeveloperOptionsDataManager.IsDisabledForRun = false;

    private ColorRuntimeManager Colours => ColorRuntimeManager.Instance!;

    /// <summary>
    /// The bonus flag is that of the current moment, so call this only once the level asked about
    /// is being played.
    /// </summary>
    private static ColorData ThemeOf(int levelIndex) =>
        ColorDataManager.Instance.GetColorDataForIndex(levelIndex, GameplayManager.Instance!.IsBonusLevel()).ColorData;

    [Fact]
    public void Each_levels_theme_colours_the_wall_the_tool_picker_and_the_hint()
    {
        PlayReturning(1);
        var wall = Gameplay.CurrentMeshWall!.GetComponent<MeshRenderer>()!.Material!;
        var picker = Scene.FindObject("ToolPicker")!.Transform.Find("CurrentTool")!.GameObject.GetComponent<Image>()!;
        var hint = Get<GameStateGameplay>().ObjectToActivate!.Transform.Find(GameScreens.GameplayBottomTextName)!.GameObject.GetComponent<Text>()!;
        // The theme must be written to the very material the wall draws with, and must come
        // through its texture: the material's own colour stays WallColor.
        Assert.Same(wall, Colours.PotteryWallMaterial);
        Assert.Equal(GameScene.WallColor, wall.Color);

        var seen = new HashSet<Color32>();
        foreach (var level in (int[])[1, 2, 3])
        {
            // A level already being played is checked as it stands. Another one is entered by
            // setting the override first and then going through setup.
            if (level != Gameplay.CurrentLevelIndex)
            {
                Gameplay.OverrideNextLevelIndex = level;
                Go<GameStateSetup>();
                Host.Step(2);
            }

            var theme = ThemeOf(level);
            var texture = (Texture2D)wall.MainTexture!;
            Assert.Equal((Color32)theme.PotteryWallGradient!.Evaluate(0), texture.GetPixel32(0, 0));
            Assert.Equal((Color32)theme.PotteryWallGradient.Evaluate(1), texture.GetPixel32(0, texture.Height - 1));
            Assert.Equal(theme.PickColor, picker.Color);
            Assert.Equal(theme.UIColor, hint.Color);
            seen.Add(texture.GetPixel32(0, 0));
        }

        // The themes differ, so the wall did change with them.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void The_developer_clay_colour_override_colours_the_patterned_clay_and_gives_the_theme_back()
    {
        PlayReturning(2);
        var menu = DeveloperOptionsManager.Instance!;
        var clay = Colours.PotteryMaterial!;
        Assert.Same(clay, Scene.FindObject("ClayModel")!.GetComponent<MeshRenderer>()!.Material);
        Assert.True(Colours.CanUsePatternOnSculptingCylinder);
        Assert.NotNull(clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        // Fetches the texture anew on each call, so the checks hold whether the override repaints
        // the texture or puts another in its place.
        Texture2D Multiply() => (Texture2D)clay.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty)!;
        var themeBottom = Multiply().GetPixel32(0, 0);

        var bottom = new Color(0.1f, 0.6f, 0.9f);
        var top = new Color(0.9f, 0.2f, 0.5f);
        menu.CylBottomColorInputField!.SetCurrentColor(bottom);
        menu.CylTopColorInputField!.SetCurrentColor(top);
        // The colours are entered before the switch goes on, so the switch has to pick up values
        // that are already there.
        menu.ToggleOverrideCylColor!.IsOn = true;
        Assert.Equal((Color32)bottom, Multiply().GetPixel32(0, 0));
        Assert.Equal((Color32)top, Multiply().GetPixel32(0, Multiply().Height - 1));
        Assert.NotNull(clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));

        menu.ToggleOverrideCylColor.IsOn = false;
        Assert.Equal(themeBottom, Multiply().GetPixel32(0, 0));
        // Ties the remembered colour to level 2's own gradient, so that giving it back means
        // giving back the theme.
        Assert.Equal((Color32)ThemeOf(2).BlinkMultiplyTextureGradient.Evaluate(0), themeBottom);
    }
}

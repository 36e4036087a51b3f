/*
 * Follows purchases from the saved settings to what the player sees and carves with. Each test
 * writes the settings first, through ReturningPlayer and the purchase keys, and only then builds
 * the scene, so the managers start from them. The game is then driven by input: Press clicks
 * controls at their place on the screen, an AutoPlayer carves a whole level, and FingerFor finds
 * where to hold the pointer for one exact cut. The results are read from sprites, material
 * properties and the clay's ring vertices.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.scene;

/// <summary>What a player bought, seen in the game: the won pot in its skin, the shops' pictures, each tool's own cut and the picker's mark.</summary>
public sealed class GameScenePurchasesTests : GameFlowTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_won_pot_wears_the_selected_skin_and_the_next_level_carves_plain_clay_again(int skin)
    {
        ReturningPlayer();
        // Bought items are stored as indices joined by underscores. Both skins under test are in
        // the list, so the index selected below is an owned one.
        SettingsStore.Current.SetString(SkinManager.PPKeyPurchasedIndices, "1_7");
        SettingsStore.Current.SetInt(SkinManager.PPKeySelectedIndex, skin);
        Build();
        Host.Step();
        var worn = SkinManager.Instance!.SkinDataList[skin];
        var colours = ColorRuntimeManager.Instance!;
        // One material object is read while carving, after the win and in the next level, so the
        // asserts follow the changes to its properties and not a swap of materials.
        var clay = colours.PotteryMaterial!;
        PlayFromMenu();
        Host.Step(3);

        // While the level is carved the clay is in its theme and only the target pot wears the skin.
        Assert.Same(colours.CurrentColorData!.PatternTexture, clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        // Rules out a theme whose pattern happens to be the skin's own texture, which would make
        // the check after the win meaningless.
        Assert.NotSame(worn.Texture, clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.Same(worn.Texture, colours.BlinkingTargetCylinderMaterial!.GetTexture(ColorRuntimeManager.PatternTextureProperty));

        var wins = 0;
        Gameplay.OnGameWon.AddListener(_ => wins++);
        // The fixed seed asks for the same play in each run, and the frame limit below turns a
        // level that is never won into a failure instead of an endless loop.
        EngineInput.Driver = new AutoPlayer(seed: 11);
        try
        {
            Assert.True(Host.StepUntil(() => wins == 1, maxFrames: 6000), $"{Current} after 6000 frames");
        }
        finally
        {
            // The driver is static, so it is cleared even when the assert throws; otherwise it
            // would go on playing in whatever runs next.
            EngineInput.Driver = null;
        }

        Host.Step();
        Assert.Equal(nameof(GameStateLevelWon), Current);
        Assert.Same(worn.Texture, clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.Equal(worn.Tiling, clay.GetTextureScale(ColorRuntimeManager.PatternTextureProperty));
        Assert.Equal(Color.White, clay.GetColor(ColorRuntimeManager.PatternColorProperty));
        var glaze = Assert.IsType<Texture2D>(clay.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));
        // The strip runs from the foot at row 0 to the top at the last row: the top has the skin's
        // plain base colour, the foot the same colour multiplied by GlazeFootShade.
        AssertNear(worn.BaseColor, glaze.GetPixel(0, glaze.Height - 1));
        AssertNear(worn.BaseColor * ColorRuntimeManager.GlazeFootShade, glaze.GetPixel(0, 0));
        var clayRenderer = Scene.FindObject("Clay")!.GetComponentInChildren<MeshRenderer>()!;
        // Ties the checks above to the screen: they say something about the visible pot only if
        // its renderer uses this very material.
        Assert.Same(clay, clayRenderer.Material);
        Assert.True(clayRenderer.GameObject.ActiveInHierarchy, "the won pot is on screen");

        // Leaves the won state and sets up the next level, where the theme's pattern must be back
        // and the skin's glaze strip gone from the same material.
        Go<GameStatePostOver>();
        Go<GameStateSetup>();
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, maxFrames: 10));
        Assert.Same(colours.CurrentColorData!.PatternTexture, clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.NotSame(glaze, clay.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));
    }

    [Fact]
    public void The_menu_entries_and_the_skin_shop_show_the_skin_and_tool_in_use()
    {
        ReturningPlayer();
        // Tool 2 is stored as owned, so a press can select it directly. No skin is stored, so the
        // 500 coins are what the press on skin 3 has to spend.
        SettingsStore.Current.SetString(ToolManager.PPKeyPurchasedIndices, "2");
        SettingsStore.Current.SetInt(ScoreManager.PPKey_Coins, 500);
        Build();
        Host.Step();
        var skins = SkinManager.Instance!;
        var tools = ToolManager.Instance!;
        var skinIcon = EntryPicture("SkinShopButton");
        var toolIcon = EntryPicture("ToolShopButton");
        var preview = Scene.FindObject("SkinPreview")!.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!;
        Assert.Same(skins.SkinDataList[0].PotSprite, skinIcon.Sprite);
        Assert.Same(tools.ToolDataList[0].UISprite, toolIcon.Sprite);

        Press("SkinShopButton");
        Assert.Same(skins.SkinDataList[0].PotSprite, preview.Sprite);
        Press(skins.SkinButtonUIList[3]);
        Assert.Equal(3, skins.SelectedIndex);
        Assert.Same(skins.SkinDataList[3].PotSprite, preview.Sprite);
        // The menu's icon must change while the shop is still open, not only when the menu is
        // entered again.
        Assert.Same(skins.SkinDataList[3].PotSprite, skinIcon.Sprite);
        Press(skins.SkinButtonUIList[0]);
        Assert.Same(skins.SkinDataList[0].PotSprite, skinIcon.Sprite);
        // Both shops have a control called BackButton, so the search is limited to one of them.
        Press("BackButton", under: "SkinShop");

        Press("ToolShopButton");
        Press(tools.ToolButtonUIList[2]);
        Press("BackButton", under: "ToolShop");
        Assert.Equal(2, tools.SelectedIndex);
        Assert.Same(tools.ToolDataList[2].UISprite, toolIcon.Sprite);
        // Without this, two tools sharing one picture would let the previous check pass with no
        // change of icon.
        Assert.NotSame(tools.ToolDataList[0].UISprite, toolIcon.Sprite);
    }

    [Fact]
    public void The_picker_marks_the_tool_in_use_and_the_mark_follows_a_choice()
    {
        ReturningPlayer();
        SettingsStore.Current.SetString(ToolManager.PPKeyPurchasedIndices, "1_4");
        SettingsStore.Current.SetInt(ToolManager.PPKeySelectedIndex, 4);
        Build();
        Host.Step();
        Press("PlayButton");
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, maxFrames: 10));
        var picker = ToolManager.Instance!.ToolGameplayManager!;

        Press("CurrentTool");
        Assert.True(picker.IsShown);
        // Comparing the whole list of marked indices also proves that no second tool is marked.
        Assert.Equal([4], Marked(picker));
        Assert.True(picker.ToolGameplayUIList[4].SelectedMark!.ActiveInHierarchy);

        Press(picker.ToolGameplayUIList[1]);
        Assert.False(picker.IsShown);
        Assert.Equal(1, ToolManager.Instance.SelectedIndex);
        // A choice closes the picker, so it has to be opened again before the moved mark can be
        // read.
        Press("CurrentTool");
        Assert.Equal([1], Marked(picker));
    }

    /// <summary>Every shipped tool in the default window, and the widest in windows narrower and wider than the layout.</summary>
    public static TheoryData<int, int, int> ToolsAndWindows()
    {
        var data = new TheoryData<int, int, int>();
        var tools = ShopContent.Instance.Tools.Count;
        for (var i = 0; i < tools; i++)
        {
            data.Add(i, EngineInput.DefaultScreenWidth, EngineInput.DefaultScreenHeight);
        }

        // A tall window with a width to height ratio of 0.42 and a wide one of 1.78. Both use the
        // last index, so which tool they cover depends on the order of the shop's list.
        data.Add(tools - 1, 400, 960);
        data.Add(tools - 1, 1280, 720);
        return data;
    }

    [Theory]
    [MemberData(nameof(ToolsAndWindows))]
    public void Each_tool_cuts_a_groove_of_its_own_width_and_its_picture_s_tip_rests_in_it(int tool, int screenWidth, int screenHeight)
    {
        (EngineInput.ScreenWidth, EngineInput.ScreenHeight) = (screenWidth, screenHeight);
        ReturningPlayer();
        SettingsStore.Current.SetString(ToolManager.PPKeyPurchasedIndices, "1_2_3_4_5");
        SettingsStore.Current.SetInt(ToolManager.PPKeySelectedIndex, tool);
        // Window size, owned tools and selection are all set by now, so the layout, camera and
        // controller start out with them.
        Build();
        Host.Step();
        PlayFromMenu();
        Host.Step(3);
        var controller = Gameplay.ModifyingMeshController!;
        var clay = controller.MeshDeform!;
        var camera = controller.CarvingCamera!;
        // The radius factor brings the tool's radius into the units of the ring radii, so the two
        // can be added and subtracted below.
        var reach = ToolManager.Instance!.ToolDataList[tool].DeformRadius * clay.RadiusFactor;
        // A copy, so that carving cannot alter the shape the result is compared with.
        var before = (Vector3[])clay.GetRingVertices().Clone();
        var mid = before.Length / 2;
        var radius = Radius(before[mid]);
        // Ring heights are scaled by the active scale before they are used as world positions; the
        // ring radii are used as they are.
        var height = before[mid].Y * Gameplay.CurrentActiveScale;

        // The tool's centre just outside the clay, so that it cuts a shallow groove and never too deep.
        const float Depth = 0.12f;
        // Places the centre on the negative x side so that the tool's near edge lies Depth inside
        // the surface. With radius 1 and reach 0.3 the centre is at -1.18 and the edge reaches
        // 0.88 from the axis.
        var centre = camera.WorldToScreenPoint(new Vector3(-(radius + reach - Depth), height, 0));
        var finger = FingerFor(new Vector2(centre.X, centre.Y));
        Host.PointerDown(finger);
        // Holding still for many frames lets the cut reach its full depth, as one step may remove
        // only a part of it.
        Host.Step(40);

        var after = clay.GetRingVertices();
        var cut = new List<int>();
        for (var k = 0; k < after.Length; k++)
        {
            // The small margin keeps rounding noise from counting as a cut.
            if (Radius(before[k]) - Radius(after[k]) > 1e-4f)
            {
                cut.Add(k);
            }
        }

        // A sphere of the tool's reach sunk this deep cuts the rings its chord spans at the surface.
        var spacing = (before[mid + 1].Y - before[mid].Y) * Gameplay.CurrentActiveScale;
        // Half the chord is the root of reach squared minus (reach - Depth) squared. A reach of
        // 0.3 gives 0.24, so a chord of 0.48; at a ring spacing of 0.05 that is 9.6 rings, and 9
        // or 10 cut rings pass.
        var rings = 2 * MathF.Sqrt((reach * reach) - ((reach - Depth) * (reach - Depth))) / spacing;
        Assert.InRange(cut.Count, rings - 1, rings + 1);
        Assert.Contains(mid, cut);
        var strength = ToolManager.Instance.ToolDataList[tool].Strength;
        // The lower bound allows one step of the tool's strength past the wanted depth; the upper
        // one allows the groove to be only 0.002 too shallow.
        Assert.InRange(Radius(after[mid]), radius - Depth - strength, radius - Depth + 0.002f);
        Assert.Equal(3, Gameplay.CurrentLives);

        // The tip of the picture at the finger is where the groove is deepest (the last step may cut a pixel past it).
        var picture = Scene.FindObject("ToolPicture")!.GetComponent<RectTransform>()!;
        Assert.True(picture.GameObject.ActiveInHierarchy);
        var groove = camera.WorldToScreenPoint(new Vector3(-Radius(after[mid]), height, 0));
        Assert.Equal(groove.X, picture.Position.X, 1.5f);
        Assert.Equal(groove.Y, picture.Position.Y, 1.5f);
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Distance from the Y axis. Height is left out, so only a change in the clay's thickness
    /// counts.
    /// </summary>
    private static float Radius(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));

    private static int[] Marked(ToolGameplayManager picker) =>
        picker.ToolGameplayUIList.FindAll(e => e.IsMarked).ConvertAll(e => e.MyIndex).ToArray();

    /// <summary>
    /// Each channel may differ by a hundredth, which leaves room for rounding in the texture. Alpha
    /// is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 0.01f);
        Assert.Equal(expected.G, actual.G, 0.01f);
        Assert.Equal(expected.B, actual.B, 0.01f);
    }

    /// <summary>
    /// Marks the tutorial as played, with steps 3 and 4 done, and stores level index 1, so that
    /// play goes straight to a normal level. It must run before the scene is built.
    /// </summary>
    private static void ReturningPlayer()
    {
        var store = SettingsStore.Current;
        store.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        store.SetInt(GameplayManager.PPKey_CurrentLevel, 1);
        store.SetInt(TutorialManager.PPKey_TutorialStep3, 1);
        store.SetInt(TutorialManager.PPKey_TutorialStep4, 1);
    }

    /// <summary>Where to press so that the finger's carving point, shifted toward the clay, lands on <paramref name="at"/>.</summary>
    private Vector2 FingerFor(Vector2 at)
    {
        var x = at.X;
        for (var i = 0; i < 20; i++)
        {
            // Each pass moves the finger by the amount its carving point misses the target. With a
            // constant shift of 30 and a target of 200, the first pass goes to 170 and the rest
            // change nothing; the repeats serve a shift that varies with x. The y passes through
            // unchanged, so only a sideways shift is corrected.
            x += at.X - Gameplay.GetFingerVectorScreenSpace(new Vector2(x, at.Y)).X;
        }

        return new Vector2(x, at.Y);
    }

    private Image EntryPicture(string button) =>
        Scene.FindObject(button)!.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!;

    /// <summary>Clicks the middle of the active control named <paramref name="name"/> (under <paramref name="under"/> when given).</summary>
    private void Press(string name, string? under = null)
    {
        var root = under is null ? Scene.FindObject(GameScene.RootName)! : Scene.FindObject(under)!;
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        // Takes the first active match, so a name used in several places needs the under argument
        // to be clear.
        var button = buttons.Find(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        Assert.True(button is not null, $"no active {name}");
        Press(button);
    }

    /// <summary>
    /// Accepts a button or a component that has one beneath it, such as a shop entry. The rectangle
    /// is read only after two frames, so that a screen just opened has been laid out, and one more
    /// frame lets the click take effect.
    /// </summary>
    private void Press(Claywheel.Engine.Scenes.Component control)
    {
        var button = control as Button ?? control.GameObject.GetComponentInChildren<Button>(includeInactive: true)!;
        Host.Step(2);
        Host.Click(button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        Host.Step();
    }
}

/*
 * Builds the whole game through the GameFlowTest base and measures its laid-out user interface.
 * One test forces the listed areas visible, walks through the languages and compares each text's
 * preferred size with its rectangle, gathering the misfits so that one failure lists them all. The
 * other reads screen rectangles to check how three parts of the menu stack up. Both need a build
 * and at least one host step before the measurements mean anything.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.localisation;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>The words of the tutorial, the shops, the tool picker, the saved pot and the menu's settings, in every language.</summary>
public sealed class GameSceneTextFitTests : GameFlowTest
{
    // What each area shows, wherever it is hidden until its moment comes.
    private static readonly string[] Areas = ["TutorialOverlay", "ToolShop", "SkinShop", "ToolPicker", "SavePotButton", "SavePotMessage", "SettingsCard"];

    [Fact]
    public void Every_text_fits_its_rectangle_in_every_language()
    {
        Build();
        Host.Step();
        var roots = new List<GameObject>();
        foreach (var name in Areas)
        {
            roots.Add(Scene.FindObject(name)!);
        }

        // Done before the language loop, so that the step after each switch runs with these areas
        // active.
        ShowAllUnder(roots);
        var localisation = LocalizationRuntimeManager.Instance!;
        Assert.True(localisation.LanguageCount > 1);
        var misfits = new List<string>();
        var texts = new List<Text>();
        for (var language = 0; language < localisation.LanguageCount; language++)
        {
            localisation.SetLanguage(language);
            Host.Step();
            foreach (var root in roots)
            {
                texts.Clear();
                root.GetComponentsInChildren(texts, includeInactive: true);
                foreach (var text in texts)
                {
                    var need = text.PreferredSize;
                    var room = text.RectTransform.Rect;
                    // Half a unit of slack: a text that needs 100.4 in a width of 100 passes, one
                    // that needs 100.6 is listed.
                    if (need.X > room.Width + 0.5f || need.Y > room.Height + 0.5f)
                    {
                        misfits.Add($"language {language}, {root.Name}/{text.Name}: \"{text.Value}\" needs {need} in {room.Width} x {room.Height}");
                    }
                }
            }
        }

        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void The_menus_settings_card_stands_clear_of_the_ad_banner_strip_and_the_language_control()
    {
        // As in a window, where the banner strip is drawn.
        Build(withServices: true, services: new Claywheel.Game.platform.LocalServicesOptions { CompleteAtOnce = false });
        Host.Step(3);
        var strip = Scene.FindObject("AdBanner")!;
        Assert.True(strip.ActiveInHierarchy);
        var banner = Rect(strip);
        var card = Rect(Scene.FindObject("SettingsCard")!);
        var language = Rect(Scene.FindObject("Language")!);
        // Y grows upwards, so this reads bottom to top: banner, card, language control. Edges may
        // touch but not cross.
        Assert.True(banner.YMax <= card.YMin && card.YMax <= language.YMin, $"banner {banner}, settings {card}, language {language}");
    }

    private static Claywheel.Engine.Rendering.Rect Rect(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect;

    private static void ShowAllUnder(List<GameObject> roots)
    {
        var all = new List<Transform>();
        foreach (var root in roots)
        {
            all.Clear();
            // Without includeInactive the hidden children, the very ones to be shown, would be
            // left out.
            root.GetComponentsInChildren(all, includeInactive: true);
            foreach (var t in all)
            {
                t.GameObject.SetActive(true);
            }

            // An object shows only when its ancestors are active too, so the climb goes on to the
            // top of the scene.
            for (var t = root.Transform; t is not null; t = t.Parent)
            {
                t.GameObject.SetActive(true);
            }
        }
    }
}

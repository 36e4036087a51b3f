/*
 * Opens one named screen at a given window size, collects what would be drawn, and checks how the
 * boxes overlap. Open drives the game to the screen and then shows the ad banner; DrawnNow
 * flattens the UI layers into one list whose index is the drawing order. The test walks that list
 * three times: for shapes on the banner strip, for shapes over a veil, and for shapes crossing a
 * control. The window size must be set before Open, and the faults are gathered and asserted once
 * at the end.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.shop;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>
/// Every screen of the shipped scene, at a tall and a wide window, drawn as the renderer would: nothing placed
/// under the ad banner's strip, and nothing but the dimmed screen's own content (or the banner and the
/// developer menu, which stand over all) drawn over a veil.
/// </summary>
public sealed class InterfaceLayersTests : GameFlowTest
{
    private LocalPublisherSdk Sdk => Scene.FindObject("Services")!.GetComponent<LocalPublisherSdk>()!;

    /// <summary>
    /// Rect is the box after clipping, not the graphic's full one, and Order is the sort order of
    /// the layer it came from.
    /// </summary>
    private sealed record Drawn(Graphic Graphic, Rect Rect, int Order);

    /// <summary>
    /// Boxes meet only if they overlap by more than half a pixel on both axes. A box spanning 0 to
    /// 100 does not meet one starting at 99.5, but does meet one starting at 99, so neighbours that
    /// merely touch after rounding are no fault.
    /// </summary>
    private static bool Meet(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    /// <summary>
    /// The walk starts at the transform itself, so a root counts as under itself; the banner's own
    /// root graphic is excused that way.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What is drawn, in drawing order, with its on-screen box (clipped as drawn).</summary>
    private List<Drawn> DrawnNow()
    {
        var world = UIWorld.For(Scene);
        world.Refresh();
        var drawn = new List<Drawn>();
        for (var l = 0; l < world.Layers.Count; l++)
        {
            var layer = world.Layers[l];
            foreach (var g in layer.DrawList)
            {
                // Disabled, almost transparent or blank graphics show nothing, so they can neither
                // cover nor be covered and would only raise false faults.
                if (!g.IsActiveAndEnabled || g.DrawColor.A < 0.03f || (g is Text t && string.IsNullOrWhiteSpace(t.Value)))
                {
                    continue;
                }

                var r = g.RectTransform.ScreenRect;
                if (g.IsClipped)
                {
                    var c = g.ClipRect;
                    // The visible part is the larger of the minimums to the smaller of the
                    // maximums: a box from 0 to 100 clipped to 60 to 200 leaves 60 to 100. With no
                    // overlap the graphic is dropped before a rectangle with negative size could
                    // be made.
                    var min = System.Numerics.Vector2.Max(r.Min, c.Min);
                    var max = System.Numerics.Vector2.Min(r.Max, c.Max);
                    if (max.X <= min.X || max.Y <= min.Y)
                    {
                        continue;
                    }

                    r = Rect.FromMinMax(min, max);
                }

                if (r.Width > 0.5f && r.Height > 0.5f)
                {
                    drawn.Add(new Drawn(g, r, layer.SortOrder));
                }
            }
        }

        return drawn;
    }

    /// <summary>
    /// The order matters: settings, Build, consent answer, the screen itself, and the banner last,
    /// so that it is up on every screen the test looks at.
    /// </summary>
    private void Open(string screen)
    {
        // The tutorial card is the one case that needs a player without a finished tutorial; the
        // others store the flag before Build.
        var fresh = screen == "tutorial card";
        if (!fresh)
        {
            Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        }

        Build(withServices: true, services: new LocalServicesOptions { CompleteAtOnce = false });
        // Build was told not to complete at once; the game services alone are switched back before
        // the first step, while the ad side keeps its screens open.
        Scene.FindObject("Services")!.GetComponent<LocalGameServices>()!.CompleteAtOnce = true;
        Host.Step();
        // Left unanswered, the consent banner would stay up and join the drawn list of each
        // screen.
        Sdk.AnswerConsent(true, true);
        Host.Step(3);
        // The named cases here open straight from the menu. Anything else falls to the default,
        // which plays on until the clay can be carved; the second switch then puts an overlay or
        // end state on top. Plain "gameplay" matches nothing there and stays as it is.
        switch (screen)
        {
            case "menu":
                break;
            case "tool shop":
                Scene.Find<ToolManager>(includeInactive: true)!.ShowUI();
                break;
            case "privacy":
                Sdk.ShowConsentSettings(null);
                break;
            case "leaderboard":
                Scene.FindObject("Services")!.GetComponent<LocalGameServices>()!.ShowLeaderboards();
                break;
            default:
                PlayFromMenu();
                Assert.True(Host.StepUntil(() => Current == "GameStateGameplay" && Gameplay.ModifyingMeshController!.CanDeformMesh, 600));
                break;
        }

        switch (screen)
        {
            case "pause":
                Go<GameStatePaused>();
                break;
            case "won":
                Go<GameStateLevelWon>();
                break;
            case "game over":
                Go<GameStateGameOver>();
                break;
            case "interstitial":
                Sdk.ShowInterstitial(true, () => { });
                break;
            case "video":
                Sdk.ShowRewardedVideo(_ => { });
                break;
            case "tutorial card":
                Gameplay.LoseALife();
                var card = ((TutorialManager)Gameplay.Tutorial!).TutorialStep3AfterLifeLoss!;
                Assert.True(Host.StepUntil(() => card.ActiveInHierarchy, 600));
                break;
        }

        Sdk.ShowBanner(_ => { });
        Host.Step(90);
    }

    [Theory]
    [InlineData("menu", 540, 960)]
    [InlineData("menu", 1280, 720)]
    [InlineData("gameplay", 540, 960)]
    [InlineData("gameplay", 1280, 720)]
    [InlineData("pause", 540, 960)]
    [InlineData("pause", 1280, 720)]
    [InlineData("won", 540, 960)]
    [InlineData("won", 1280, 720)]
    [InlineData("game over", 540, 960)]
    [InlineData("game over", 1280, 720)]
    [InlineData("tool shop", 540, 960)]
    [InlineData("tool shop", 1280, 720)]
    [InlineData("tutorial card", 540, 960)]
    [InlineData("tutorial card", 1280, 720)]
    [InlineData("privacy", 540, 960)]
    [InlineData("privacy", 1280, 720)]
    [InlineData("leaderboard", 540, 960)]
    [InlineData("leaderboard", 1280, 720)]
    [InlineData("interstitial", 540, 960)]
    [InlineData("interstitial", 1280, 720)]
    [InlineData("video", 540, 960)]
    [InlineData("video", 1280, 720)]
    public void Each_screen_keeps_the_banner_strip_clear_and_its_veil_over_what_lies_below(string screen, int width, int height)
    {
        // Set before Open so that the screens are laid out for this window from the start.
        Claywheel.Engine.Input.Input.ScreenWidth = width;
        Claywheel.Engine.Input.Input.ScreenHeight = height;
        Open(screen);
        var drawn = DrawnNow();
        var faults = new List<string>();

        var banner = Sdk.Banner!.Root!.Transform;
        Assert.True(banner.GameObject.ActiveInHierarchy, "the banner is not shown");
        // The expected height below scales by the smaller ratio: 1 at 540 by 960, and at 1280 by
        // 720 the smaller of about 2.37 and 0.75, so 0.75.
        var strip = banner.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // It scales as the game's screens do: it neither grows nor shrinks on its own in a wide window.
        Assert.Equal(Claywheel.Game.scene.UiLayers.BannerStrip * MathF.Min(width / 540f, height / 960f), strip.Height, 1);
        // Almost full is enough: at 540 by 960 a box of 513 by 864 already counts as a full-screen
        // graphic.
        bool FullScreen(Rect r) => r.Width >= width * 0.95f && r.Height >= height * 0.9f;

        foreach (var d in drawn)
        {
            if (!IsUnder(d.Graphic.Transform, banner) && !FullScreen(d.Rect) && d.Order < Claywheel.Game.scene.UiLayers.Developer && Meet(d.Rect, strip))
            {
                faults.Add($"{PathOf(d.Graphic.Transform)} {d.Rect} meets the banner strip {strip}");
            }
        }

        // A veil: a full-screen graphic that is not the scene's own backdrop of a modal screen's first draw.
        for (var i = 0; i < drawn.Count; i++)
        {
            // The && binds first: an opaque full-screen graphic is passed over only as the very
            // first thing drawn. Any other full-screen graphic, opaque or not, is treated as a
            // veil.
            if (!FullScreen(drawn[i].Rect) || drawn[i].Graphic.DrawColor.A > 0.99f && i == 0)
            {
                continue;
            }

            // Whatever hangs under the veil's parent counts as that screen's own content and may
            // be drawn over it.
            var own = drawn[i].Graphic.Transform.Parent!;

            // The results show the HUD's stars, level dots and title as their own.
            var hud = own.GameObject.Name is "LevelWonScreen" or "GameOverScreen" ? Scene.FindObject("HudOverlay")?.Transform : null;
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var above = drawn[j];
                if (FullScreen(above.Rect))
                {
                    // A later veil takes over from here.
                    break;
                }

                if ((hud is not null && IsUnder(above.Graphic.Transform, hud)) || IsUnder(above.Graphic.Transform, own) || IsUnder(above.Graphic.Transform, banner) || above.Order >= Claywheel.Game.scene.UiLayers.Developer)
                {
                    continue;
                }

                faults.Add($"{PathOf(above.Graphic.Transform)} is drawn bright over the veil {PathOf(drawn[i].Graphic.Transform)}");
            }
        }

        // Over the last veil, a control stands clear: no other shape meets it but what it stands on or holds.
        var top = drawn.FindLastIndex(d => FullScreen(d.Rect));
        // Without any full-screen graphic the index is -1, so Skip(0) keeps the whole list. Texts
        // are left out, so a label's box cannot raise a fault against a control.
        var uncovered = drawn.Skip(top + 1).Where(d => d.Graphic is not Text && d.Order < Claywheel.Game.scene.UiLayers.Developer).ToList();
        foreach (var control in uncovered.Where(d => d.Graphic.GetComponent<Selectable>() is { IsActiveAndEnabled: true }))
        {
            foreach (var other in uncovered)
            {
                var t = other.Graphic.Transform;
                if (other == control || IsUnder(t, control.Graphic.Transform) || IsUnder(control.Graphic.Transform, t))
                {
                    continue;
                }

                var r = other.Rect;
                var c = control.Rect;
                // A panel behind a control need not be its ancestor; one that encloses it, with a
                // pixel of slack per side, is what it stands on. A panel from 101 to 199 therefore
                // still holds a control from 100 to 200, while one ending at 150 is a fault.
                var holdsIt = r.X <= c.X + 1 && r.Y <= c.Y + 1 && r.XMax >= c.XMax - 1 && r.YMax >= c.YMax - 1;
                if (!holdsIt && Meet(r, c))
                {
                    faults.Add($"{PathOf(t)} {r} meets the control {PathOf(control.Graphic.Transform)} {c}");
                }
            }
        }

        // All faults appear in one message, with identical lines merged, so a single run shows
        // everything wrong with the screen.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}

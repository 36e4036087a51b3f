using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.services;

namespace Claywheel.Game.scene;

/// <summary>
/// The state screens: what each state shows while it is current. Controls act through
/// <see cref="EffectChangeGameState"/> or the states' own operations, never by reaching into the flow.
/// </summary>
public static class GameScreens
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Makes <paramref name="screens"/> the screen canvas and fills every state's screen.</summary>
    public static void Build(GameObject screens, GameLogic logic)
    {
        RectTransform.Of(screens);
        screens.AddComponent<Canvas>().SortOrder = 10;
        foreach (var state in logic.States)
        {
            if (state.ObjectToActivate is { } screen)
            {
                RectTransform.Of(screen).StretchToParent();
            }
        }

        BuildMenu(Screen<GameStateMenu>(logic), logic.GetState<GameStateSetup>()!);
        BuildGameplay(Screen<GameStateGameplay>(logic), logic.GetState<GameStatePaused>()!);
        BuildPaused(Screen<GameStatePaused>(logic), logic.GetState<GameStatePaused>()!, logic.GetState<GameStateGameplay>()!);
        BuildLevelWon(Screen<GameStateLevelWon>(logic));
        BuildGameOver(Screen<GameStateGameOver>(logic), logic.GetState<GameStateGameOver>()!);
    }

    private static Transform Screen<T>(GameLogic logic) where T : State => logic.GetState<T>()!.ObjectToActivate!.Transform;

    private static void BuildMenu(Transform screen, GameStateSetup setup)
    {
        var title = UiKit.Anchored("Title", screen, Top, new Vector2(0, -210), new Vector2(520, 120));
        UiKit.Label(title, "Claywheel", 84, UiPalette.Cream, bold: true).OutlineWidth = 5f;
        var tagline = UiKit.Anchored("Tagline", screen, Top, new Vector2(0, -300), new Vector2(500, 48));
        UiKit.Label(tagline, "Carve the turning clay into shape", 28, UiPalette.Cream);

        var play = UiKit.Button("PlayButton", screen, Bottom, new Vector2(0, 250), new Vector2(330, 116), UiPalette.Terracotta, "Play", null, 52);
        var effect = play.GameObject.AddComponent<EffectChangeGameState>();
        effect.GameState = setup;
        play.OnClick += effect.Execute;
    }

    private static void BuildGameplay(Transform screen, GameStatePaused paused)
    {
        var pause = UiKit.Button("PauseButton", screen, TopRight, new Vector2(-58, -150), new Vector2(84, 84), UiPalette.Sky, "II", null, 36);
        ChangeStateOnClick(pause, paused);
    }

    private static void BuildPaused(Transform screen, GameStatePaused paused, GameStateGameplay gameplay)
    {
        var card = Card(screen, "Paused", 430);
        var resume = UiKit.Button("ResumeButton", card, UiKit.Centre, new Vector2(0, -10), new Vector2(300, 96), UiPalette.Sage, "Resume", null);
        ChangeStateOnClick(resume, gameplay);
        UiKit.Button("MenuButton", card, UiKit.Centre, new Vector2(0, -130), new Vector2(300, 96), UiPalette.Terracotta, "Menu", paused.GoToMenu);
    }

    private static void BuildLevelWon(Transform screen)
    {
        var card = Card(screen, "Well done!", 330);
        UiKit.Button("ContinueButton", card, UiKit.Centre, new Vector2(0, -60), new Vector2(300, 100), UiPalette.Sage, "Continue", ContinueWithoutVideo);
    }

    private static void BuildGameOver(Transform screen, GameStateGameOver over)
    {
        var card = Card(screen, "Out of stars", 430);
        UiKit.Button("ContinueButton", card, UiKit.Centre, new Vector2(0, -10), new Vector2(300, 96), UiPalette.Sage, "Try again", ContinueWithoutVideo);
        UiKit.Button("MenuButton", card, UiKit.Centre, new Vector2(0, -130), new Vector2(300, 96), UiPalette.Terracotta, "Menu", over.ResetAndGoToMenu);
    }

    /// <summary>Continue from an end-of-level screen: through the ads glue, which may show an interstitial first.</summary>
    private static void ContinueWithoutVideo() => TolvaneQuarnAdsManager.Instance?.SetShowInterstitialAndGoToPostOver();

    private static void ChangeStateOnClick(Button button, State target)
    {
        var effect = button.GameObject.AddComponent<EffectChangeGameState>();
        effect.GameState = target;
        button.OnClick += effect.Execute;
    }

    /// <summary>A dimmed screen with a rounded card and a title; returns the card to put controls on.</summary>
    private static Transform Card(Transform screen, string title, float height)
    {
        // The veil catches presses so nothing behind the card reacts.
        UiKit.Panel(UiKit.Stretch("Veil", screen), UiPalette.Veil, raycastTarget: true);
        var card = UiKit.Anchored("Card", screen, UiKit.Centre, Vector2.Zero, new Vector2(440, height));
        UiKit.Panel(card, UiPalette.Sand, 40).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -8);
        var heading = UiKit.Rect("Title", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -70), new Vector2(-40, 80));
        UiKit.Label(heading, title, 52, UiPalette.Terracotta, bold: true).OutlineColor = UiPalette.Cocoa;
        return card.Transform;
    }
}

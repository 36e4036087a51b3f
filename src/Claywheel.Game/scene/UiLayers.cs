namespace Claywheel.Game.scene;

/// <summary>
/// The one draw order of the interface, lowest first; every canvas of the scene takes its sort order from here.
/// In-level controls (tool picker, skip button, cross-promotion tile) lie under the game's screen canvas, so the
/// veil of every card screen (pause, results, tutorial cards) dims them; they share no place with the HUD.
/// Modal screens cover all of the game; the ad banner's strip stands over them, kept clear by the layout; the
/// developer menu is above everything.
/// </summary>
public static class UiLayers
{
    /// <summary>Tool picker, skip button, cross-promotion tile.</summary>
    public const int InLevelControls = 5;

    /// <summary>The game's screens: menu, the gameplay HUD, and the dimmed card screens with the tutorial's cards over them.</summary>
    public const int Screens = 10;

    /// <summary>Screens a level shows in place of the HUD's middle: the colouring tray, the bonus level's card.</summary>
    public const int LevelScreens = 11;

    /// <summary>The pause card, over the HUD and the level's screens that its veil dims.</summary>
    public const int Cards = 12;

    /// <summary>The shops, over the whole game.</summary>
    public const int ModalScreens = 30;

    /// <summary>The outside services: their modal screens, and over them the ad banner's strip.</summary>
    public const int Services = 100;

    /// <summary>The developer menu, then its tracker.</summary>
    public const int Developer = 200;

    /// <summary>The height the ad banner takes along the bottom of the screen, in reference units; the layout keeps it clear.</summary>
    public const float BannerStrip = 36;
}

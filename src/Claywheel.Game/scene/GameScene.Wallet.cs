using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.scoring;

namespace Claywheel.Game.scene;

/// <summary>
/// The wallet on screen: a coin and the count of coins, in a pill at the top of the menu and under the score
/// while playing, so the player sees what carving pays and what the shops can be paid with.
/// </summary>
public static partial class GameScene
{
    public const string MenuWalletName = "MenuWallet";
    public const string GameplayWalletName = "GameplayWallet";

    private static readonly Color CoinRim = new(0.86f, 0.6f, 0.14f);

    private static void BuildWallet(Transform menuScreen, Transform gameplayScreen)
    {
        // In the top right corner, clear of the corner buttons on the left and above the promotion tile.
        WalletPill(MenuWalletName, menuScreen, new Vector2(1, 1), new Vector2(-106, -54), new Vector2(190, 60), 34);
        WalletPill(GameplayWalletName, gameplayScreen, new Vector2(1, 1), new Vector2(-78, -204), new Vector2(132, 46), 28);
    }

    private static WalletDisplay WalletPill(string name, Transform screen, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var pill = UiKit.Anchored(name, screen, anchor, position, size);
        UiKit.Panel(pill, UiPalette.Cream.WithAlpha(0.92f), size.Y / 2).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        var coin = size.Y * 0.72f;
        Coin(pill.Transform, new Vector2((-size.X / 2) + (size.Y / 2), 0), coin);
        var text = UiKit.Label(UiKit.Anchored("Coins", pill.Transform, UiKit.Centre, new Vector2(size.Y / 2 * 0.9f, 0), new Vector2(size.X - size.Y - 8, size.Y)), "0", fontSize, UiPalette.Cocoa, bold: true);
        text.OutlineWidth = 0;
        text.Wrap = false;
        text.AutoSize = true;
        text.MinSize = 12;
        text.MaxSize = fontSize;
        var display = pill.GameObject.AddComponent<WalletDisplay>();
        display.CoinsText = text;
        return display;
    }

    /// <summary>A gold coin: a darker rim, a bright face and a ring struck in its middle.</summary>
    private static Image Coin(Transform parent, Vector2 position, float size)
    {
        var rim = UiKit.Panel(UiKit.Anchored("Coin", parent, UiKit.Centre, position, new Vector2(size)), CoinRim, size / 2);
        var face = UiKit.Panel(UiKit.Anchored("Face", rim.Transform, UiKit.Centre, Vector2.Zero, new Vector2(size * 0.76f)), ShopGold, size * 0.38f);
        UiKit.Panel(UiKit.Anchored("Ring", face.Transform, UiKit.Centre, Vector2.Zero, new Vector2(size * 0.46f)), CoinRim.WithAlpha(0.7f), size * 0.23f);
        UiKit.Panel(UiKit.Anchored("Middle", face.Transform, UiKit.Centre, Vector2.Zero, new Vector2(size * 0.32f)), ShopGold, size * 0.16f);
        return rim;
    }
}

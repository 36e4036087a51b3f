using Claywheel.Engine.Input;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;

namespace Claywheel.Game.devtools;

/// <summary>
/// A shopper in front of the built-in player: whenever the menu is up and the wallet pays for something not
/// yet owned, it goes shopping as a person would, buying the cheapest such item first (a tool before a skin at
/// the same price). It opens that item's shop from its menu button, scrolls the grid with the wheel until the
/// item's card is in view, clicks it, and once nothing more is affordable leaves by Back; the player it wraps
/// then presses Play. It acts only on a control nothing covers, so the services' screens over the menu are
/// left to the player it wraps. Main thread only.
/// </summary>
public sealed class ShopPlayer(IInputDriver inner) : IInputDriver
{
    /// <summary>Frames the pointer is held down for a click.</summary>
    public const int ClickFrames = ControlClick.ClickFrames;

    /// <summary>Frames of rest after a click or a turn of the wheel, while the screen answers.</summary>
    public const int RestFrames = 8;

    /// <summary>Menu frames without a purchase after which the shopper leaves the shops until the menu comes again.</summary>
    public const int GiveUpFrames = 1200;

    private ControlClick _click;
    private int _rest;
    private int _sincePurchase;

    /// <summary>Items bought so far.</summary>
    public int Purchases { get; private set; }

    public void Drive(InputState state)
    {
        if (GameLogic.Instance?.CurrentState is not GameStateMenu || ToolManager.Instance is not { } tools || SkinManager.Instance is not { } skins || ScoreManager.Instance is not { } score)
        {
            Reset();
            _sincePurchase = 0;
            inner.Drive(state);
            return;
        }

        _sincePurchase++;
        if (_rest > 0)
        {
            _rest--;
            state.PointerHeld = false;
            state.TouchCount = 0;
            return;
        }

        // A card that never comes into reach (a window too small for it) must not keep the player from playing.
        var (toolIndex, skinIndex) = _sincePurchase > GiveUpFrames ? (-1, -1) : NextPurchase(tools, skins, score.Coins);
        var toolsOpen = IsShown(tools.ToolCanvas);
        var skinsOpen = IsShown(skins.SkinCanvas);
        Button? button;
        ScrollView? grid = null;
        if (toolIndex >= 0)
        {
            button = skinsOpen ? BackOf(skins.SkinCanvas) : toolsOpen ? tools.ToolButtonUIList[toolIndex].PurchaseButton : EntryOf("ToolShopButton");
            grid = toolsOpen ? tools.ToolScrollRect : null;
        }
        else if (skinIndex >= 0)
        {
            button = toolsOpen ? BackOf(tools.ToolCanvas) : skinsOpen ? skins.SkinButtonUIList[skinIndex].PurchaseButton : EntryOf("SkinShopButton");
            grid = skinsOpen ? skins.SkinScrollRect : null;
        }
        else
        {
            button = toolsOpen ? BackOf(tools.ToolCanvas) : skinsOpen ? BackOf(skins.SkinCanvas) : null;
        }

        if (button is null)
        {
            Reset();
            inner.Drive(state);
            return;
        }

        var rect = button.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        state.TouchCount = 0;
        if (grid is not null && grid.GameObject.GetComponent<RectTransform>() is { } viewport && !Within(rect, viewport.ScreenRect))
        {
            // A card beyond the grid's edge: turn the wheel over the grid toward it.
            var view = viewport.ScreenRect;
            state.PointerHeld = false;
            state.PointerPosition = view.Center;
            state.ScrollDelta = rect.XMax > view.XMax ? -2 : 2;
            _click.Reset();
            _rest = RestFrames;
            return;
        }

        if (rect.Width <= 0 || EventSystem.Current?.Raycast(rect.Center) is not { } hit || !IsUnder(hit.Transform, button.Transform))
        {
            // Covered (a service's screen over the menu) or not laid out yet: that is the wrapped player's frame.
            Reset();
            inner.Drive(state);
            return;
        }

        if (!_click.Step(state, button, rect.Center))
        {
            return;
        }

        if (grid is not null)
        {
            Purchases++;
            _sincePurchase = 0;
        }

        Reset();
        _rest = RestFrames;
    }

    /// <summary>The cheapest item not owned that <paramref name="coins"/> pay for: a tool's index or a skin's, the other -1.</summary>
    public static (int Tool, int Skin) NextPurchase(ToolManager tools, SkinManager skins, int coins)
    {
        var tool = Cheapest(tools.ToolDataList, coins, tools.ToolButtonUIList.Count);
        var skin = Cheapest(skins.SkinDataList, coins, skins.SkinButtonUIList.Count);
        if (tool >= 0 && (skin < 0 || tools.ToolDataList[tool].Price <= skins.SkinDataList[skin].Price))
        {
            return (tool, -1);
        }

        return (-1, skin);
    }

    private static int Cheapest<T>(List<T> items, int coins, int buttons) where T : ShopItem
    {
        var best = -1;
        for (var i = 0; i < items.Count && i < buttons; i++)
        {
            var item = items[i];
            if (!item.IsOwned && item.Price <= coins && (best < 0 || item.Price < items[best].Price))
            {
                best = i;
            }
        }

        return best;
    }

    private static bool IsShown(Canvas? canvas) => Component.Exists(canvas) && canvas!.Enabled;

    private static bool Within(Rect inner, Rect outer) => inner.XMin >= outer.XMin && inner.XMax <= outer.XMax;

    private static Button? BackOf(Canvas? screen) => screen?.Transform.Find("BackButton")?.GameObject.GetComponent<Button>();

    private static bool IsUnder(Transform? t, Transform ancestor)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static Button? EntryOf(string name)
    {
        var menu = GameLogic.Instance?.CurrentState?.ObjectToActivate;
        return menu is null ? null : FindButton(menu.Transform, name);
    }

    private static Button? FindButton(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child.GameObject.GetComponent<Button>();
            }

            if (FindButton(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void Reset() => _click.Reset();
}

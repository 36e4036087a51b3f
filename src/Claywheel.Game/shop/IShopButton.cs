namespace Claywheel.Game.shop;

/// <summary>What a shop manager asks of its buttons.</summary>
public interface IShopButton
{
    /// <summary>Shows the button as selected, owned or for sale.</summary>
    void UpdateDisplay();

    /// <summary>Greys the price when <paramref name="currentCoins"/> (the wallet) does not reach it.</summary>
    void RefreshPurchaseable(int currentCoins);
}

namespace Claywheel.Game.shop;

/// <summary>What every shop item has: its price and whether it is owned.</summary>
public abstract class ShopItem
{
    /// <summary>Owned without buying; not stored.</summary>
    public bool IsPrepurchased;

    /// <summary>Bought; restored from the settings store.</summary>
    public bool IsPurchased;

    /// <summary>Price in coins of the wallet.</summary>
    public int Price = 1;

    /// <summary>A display name for logs and the shop.</summary>
    public string Name = string.Empty;

    public bool IsOwned => IsPrepurchased || IsPurchased;
}

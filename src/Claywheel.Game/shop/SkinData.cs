using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.shop;

/// <summary>One skin of the shop: the target pot's pattern, its tiling and base colour, and the shop's pot picture.</summary>
public sealed class SkinData
{
    /// <summary>Owned without buying; not stored.</summary>
    public bool IsPrepurchased;

    /// <summary>Bought; restored from the settings store.</summary>
    public bool IsPurchased;

    /// <summary>Price in score points.</summary>
    public int Price = 1;

    /// <summary>The pattern.</summary>
    public Texture? Texture;

    public Vector2 Tiling = Vector2.One;

    /// <summary>Picture on the shop button.</summary>
    public Sprite? PotSprite;

    /// <summary>Normal colour of the target pot with this skin.</summary>
    public Color BaseColor = Color.White;

    public string Name = string.Empty;

    public bool IsOwned => IsPrepurchased || IsPurchased;
}

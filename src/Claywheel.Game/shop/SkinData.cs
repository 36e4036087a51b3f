using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.shop;

/// <summary>One skin of the shop: the target pot's pattern, its tiling and base colour, and the shop's pot picture.</summary>
public sealed class SkinData : ShopItem
{
    /// <summary>The pattern.</summary>
    public Texture? Texture;

    public Vector2 Tiling = Vector2.One;

    /// <summary>Picture on the shop button.</summary>
    public Sprite? PotSprite;

    /// <summary>Normal colour of the target pot with this skin.</summary>
    public Color BaseColor = Color.White;
}

using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.shop;

/// <summary>One carving tool of the shop: its price, how it carves and its pictures.</summary>
public sealed class ToolData : ShopItem
{
    /// <summary>Carving radius given to the carving controller, in world units.</summary>
    public float DeformRadius = 0.255f;

    /// <summary>Carving strength multiplier given to the carving controller.</summary>
    public float Strength = 0.01f;

    /// <summary>Size of the tool picture drawn at the finger, in reference pixels.</summary>
    public Vector2 UISize = new(220, 140);

    /// <summary>Local position of that picture.</summary>
    public Vector2 UIPosition = new(-46, 0);

    /// <summary>Picture on shop buttons and picker entries.</summary>
    public Sprite? UISprite;

    /// <summary>Picture drawn at the finger while carving.</summary>
    public Sprite? GameplaySprite;
}


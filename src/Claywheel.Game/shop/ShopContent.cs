/*
 * Turns the packaged shop list into the records the shops work with. The content library fills the
 * entry classes, which name pictures by path, and Load hands the result to Instance through a
 * ContentAsset. CreateTools and CreateSkins then copy each entry into a new ToolData or SkinData,
 * with ShopArt turning paths into pictures. Ownership by purchase is not part of the content; the
 * managers restore it later from the settings store.
 */
using System.Numerics;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;

namespace Claywheel.Game.shop;

/// <summary>The shops' packaged content: the tools and skins in shop order, with their pictures named by file.</summary>
public sealed class ShopContent
{
    public const string ResourcePath = "shop/ShopContent";

    private static readonly ContentAsset<ShopContent> Asset = new(Load);

    /// <summary>
    /// Order matters beyond display: the settings store keeps bought and selected items as
    /// positions. With "0_2" stored, an entry inserted at the front would move that ownership to
    /// other items.
    /// </summary>
    public List<ToolEntry> Tools = [];
    public List<SkinEntry> Skins = [];

    /// <summary>The asset of the current content library; empty lists (logged) when it cannot be loaded.</summary>
    public static ShopContent Instance
    {
        get => Asset.Get()!;
        set => Asset.Set(value);
    }

    /// <summary>Fresh tool records with their pictures loaded.</summary>
    public List<ToolData> CreateTools()
    {
        var list = new List<ToolData>(Tools.Count);
        foreach (var entry in Tools)
        {
            // IsPurchased stays false here. A picture that cannot be loaded leaves its sprite
            // null, and the tool is still listed.
            list.Add(new ToolData
            {
                Name = entry.Name,
                IsPrepurchased = entry.IsPrepurchased,
                Price = entry.Price,
                DeformRadius = entry.DeformRadius,
                Strength = entry.Strength,
                UISize = entry.UISize,
                UIPosition = entry.UIPosition,
                UISprite = ShopArt.LoadSprite(entry.UISprite),
                GameplaySprite = ShopArt.LoadSprite(entry.GameplaySprite),
            });
        }

        return list;
    }

    /// <summary>
    /// Builds new skin records on each call, so marking one as bought leaves the entries and
    /// earlier lists unchanged.
    /// </summary>
    public List<SkinData> CreateSkins()
    {
        var list = new List<SkinData>(Skins.Count);
        foreach (var entry in Skins)
        {
            // The pattern uses LoadTexture because LoadSprite clamps the texture, which would stop
            // it repeating when Tiling exceeds one.
            list.Add(new SkinData
            {
                Name = entry.Name,
                IsPrepurchased = entry.IsPrepurchased,
                Price = entry.Price,
                Texture = ShopArt.LoadTexture(entry.Texture),
                Tiling = entry.Tiling,
                PotSprite = ShopArt.LoadSprite(entry.PotSprite),
                BaseColor = entry.BaseColor,
            });
        }

        return list;
    }

    private static ShopContent Load(ContentLibrary library)
    {
        var content = library.Load<ShopContent>(ResourcePath);
        if (content is null)
        {
            // An empty object instead of null lets CreateTools and CreateSkins return empty lists
            // without a check.
            Log.Warning("ShopContent - no shop content; the shops stay empty");
            return new ShopContent();
        }

        return content;
    }

    public sealed class ToolEntry
    {
        public string Name = string.Empty;
        public bool IsPrepurchased;
        public int Price = 1;
        public float DeformRadius = 0.255f;
        public float Strength = 0.01f;
        public Vector2 UISize = new(220, 140);
        public Vector2 UIPosition = new(-46, 0);
        public string UISprite = string.Empty;
        public string GameplaySprite = string.Empty;
    }

    public sealed class SkinEntry
    {
        public string Name = string.Empty;
        public bool IsPrepurchased;
        public int Price = 1;
        public string Texture = string.Empty;
        public Vector2 Tiling = Vector2.One;
        public string PotSprite = string.Empty;
        public Color BaseColor = Color.White;
    }
}

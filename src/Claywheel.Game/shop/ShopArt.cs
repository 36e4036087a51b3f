using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.shop;

/// <summary>
/// The packaged pictures of the shops and the tutorial, read from PNG files of the content folder once per
/// content library and path. A missing or damaged file logs one error and gives nothing, so the game goes on
/// without that picture.
/// </summary>
public static class ShopArt
{
    private static readonly Dictionary<string, Texture2D?> Cache = [];
    private static ContentLibrary? _cachedFor;

    /// <summary>The texture of <paramref name="path"/> ("shop/tools/Loop_icon.png"), or null when it cannot be had.</summary>
    public static Texture2D? LoadTexture(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var library = ContentLibrary.Current;
        if (_cachedFor != library)
        {
            Cache.Clear();
            _cachedFor = library;
        }

        if (Cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var texture = Read(library, path);
        Cache[path] = texture;
        return texture;
    }

    /// <summary>
    /// A sprite of the picture at <paramref name="path"/>, its texture clamped: a picture drawn whole (or
    /// mirrored) must not filter one edge into the other, which shows as a thin line along its side.
    /// </summary>
    public static Sprite? LoadSprite(string? path)
    {
        if (LoadTexture(path) is not { } texture)
        {
            return null;
        }

        texture.WrapMode = TextureWrapMode.Clamp;
        return new Sprite(texture, name: texture.Name);
    }

    private static Texture2D? Read(ContentLibrary library, string path)
    {
        var file = library.ResolveFile(path);
        if (file is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ShopArt - cannot read " + file + ": " + e.Message);
            return null;
        }

        if (!PngCodec.TryDecode(bytes, out var width, out var height, out var pixels, out var fault))
        {
            Log.Error("ShopArt - cannot read " + file + ": " + fault);
            return null;
        }

        var texture = new Texture2D(width, height, Path.GetFileNameWithoutExtension(path)) { FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}

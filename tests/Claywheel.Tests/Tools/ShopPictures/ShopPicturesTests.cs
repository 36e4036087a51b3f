/*
 * Holds the shop pictures and the shop list in the content folder to what the generator produces
 * now. The generator is called in process and its results are compared with the files in memory,
 * so nothing is written. A last test ties the two outputs together by requiring each picture path
 * in the list to be among the drawn ones.
 */
using System.Text.Json;
using Claywheel.Engine.Content;
using Claywheel.Engine.Serialization;
using Claywheel.Game.shop;
using ShopProgram = Claywheel.Tools.ShopPictures.Program;

namespace Claywheel.Tests.Tools.ShopPictures;

public sealed class ShopPicturesTests
{
    private static string ContentRoot() => ContentLibrary.LocateRoot(AppContext.BaseDirectory);

    [Fact]
    public void The_committed_pictures_have_exactly_the_pixels_the_generator_draws()
    {
        var root = ContentRoot();
        foreach (var (path, canvas) in ShopProgram.Pictures())
        {
            var file = Path.Combine(root, path);
            Assert.True(File.Exists(file), path + " is missing");
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out var width, out var height, out var pixels, out var fault), fault);
            Assert.Equal((canvas.Width, canvas.Height), (width, height));
            // Decoded pixels are compared rather than file bytes, so a PNG compressed differently
            // still passes if its image is the same.
            Assert.True(pixels.AsSpan().SequenceEqual(canvas.ToTexturePixels()), path + " differs from what the generator draws");
        }
    }

    [Fact]
    public void The_committed_shop_list_is_what_the_generator_writes()
    {
        var file = Path.Combine(ContentRoot(), ShopContent.ResourcePath + ".json");
        // The comparison is of exact text, so indentation, property order and the single closing
        // newline all count.
        Assert.Equal(JsonSerializer.Serialize(ShopProgram.BuildContent(), JsonSetup.Options) + "\n", File.ReadAllText(file));
    }

    [Fact]
    public void Every_picture_of_the_list_is_drawn_by_the_generator()
    {
        var drawn = new HashSet<string>();
        foreach (var (path, _) in ShopProgram.Pictures())
        {
            drawn.Add(path);
        }

        var content = ShopProgram.BuildContent();
        foreach (var tool in content.Tools)
        {
            Assert.Contains(tool.UISprite, drawn);
            Assert.Contains(tool.GameplaySprite, drawn);
        }

        foreach (var skin in content.Skins)
        {
            Assert.Contains(skin.Texture, drawn);
            Assert.Contains(skin.PotSprite, drawn);
        }
    }
}

/*
 * Checks the shop's shipped tools and skins for complete pictures, sensible ranges and values that
 * do not repeat, and checks how the picture loader behaves when a file is absent or broken. The
 * loader test swaps the shared content library for a temporary folder and has to put the old one
 * back.
 */
using Claywheel.Engine.Content;
using Claywheel.Game.shop;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.shop;

public sealed class ShopContentTests : SceneTest
{
    [Fact]
    public void The_shipped_tools_differ_in_how_they_carve_and_cost_and_only_the_first_is_owned_at_start()
    {
        var tools = ShopContent.Instance.CreateTools();

        Assert.True(tools.Count >= 6);
        Assert.True(tools[0].IsOwned);
        // A set drops duplicates, so a final size equal to the number of tools proves that no two
        // share a value.
        var radii = new HashSet<float>();
        var prices = new HashSet<int>();
        for (var i = 0; i < tools.Count; i++)
        {
            var tool = tools[i];
            Assert.Equal(i == 0, tool.IsPrepurchased);
            Assert.NotNull(tool.UISprite);
            Assert.NotNull(tool.GameplaySprite);
            Assert.InRange(tool.DeformRadius, 0.1f, 0.35f);
            Assert.InRange(tool.Strength, 0.005f, 0.04f);
            // The first tool has no predecessor to compare with; from the second on, each must
            // cost more than the one before.
            Assert.True(i == 0 || tool.Price > tools[i - 1].Price, "prices rise along the shop");
            radii.Add(tool.DeformRadius);
            prices.Add(tool.Price);
        }

        Assert.Equal(tools.Count, radii.Count);
        Assert.Equal(tools.Count, prices.Count);
    }

    [Fact]
    public void The_shipped_skins_each_have_a_pattern_a_pot_picture_and_their_own_colour()
    {
        var skins = ShopContent.Instance.CreateSkins();

        Assert.True(skins.Count >= 9);
        var colours = new HashSet<Claywheel.Engine.Maths.Color>();
        for (var i = 0; i < skins.Count; i++)
        {
            Assert.Equal(i == 0, skins[i].IsPrepurchased);
            Assert.NotNull(skins[i].Texture);
            Assert.NotNull(skins[i].PotSprite);
            // A tiling of zero or less on either axis would leave the pattern without a usable
            // repeat.
            Assert.True(skins[i].Tiling.X > 0 && skins[i].Tiling.Y > 0);
            colours.Add(skins[i].BaseColor);
        }

        Assert.Equal(skins.Count, colours.Count);
    }

    [Fact]
    public void A_missing_or_damaged_picture_logs_one_error_and_gives_nothing()
    {
        // The random part of the name keeps test runs side by side out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "claywheel-shopart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var previous = ContentLibrary.Current;
        try
        {
            // Seven bytes are too few for a PNG, whose signature alone takes eight, so the file is
            // found but cannot be decoded.
            File.WriteAllBytes(Path.Combine(folder, "broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            ContentLibrary.Current = new ContentLibrary(folder);

            Assert.Null(ShopArt.LoadTexture("broken.png"));
            // The second request for the same broken picture must stay silent: one error for it
            // and one for the absent file make the two counted below.
            Assert.Null(ShopArt.LoadTexture("broken.png"));
            Assert.Null(ShopArt.LoadSprite("absent.png"));
            Assert.Equal(2, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Error));
        }
        finally
        {
            // Restored even when an assertion fails, since later tests load through the same
            // static library, and done before the folder it pointed to is deleted.
            ContentLibrary.Current = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}

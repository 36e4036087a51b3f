/*
 * Samples three pixels of each HUD shape: opposite corners need zero alpha, whatever their colour,
 * and the centre must be opaque white.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Game.flow;

namespace Claywheel.Tests.Game.flow;

public sealed class HudSpritesTests
{
    [Fact]
    public void Shapes_are_white_with_clear_corners_and_a_solid_middle()
    {
        foreach (var sprite in new[] { HudSprites.Star(), HudSprites.Arrow(true), HudSprites.Arrow(false) })
        {
            var texture = (Texture2D)sprite.Texture;
            // The width serves both axes, which takes the textures to be square.
            var size = texture.Width;
            Assert.Equal(0, texture.GetPixel32(0, 0).A);
            Assert.Equal(0, texture.GetPixel32(size - 1, size - 1).A);
            Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel32(size / 2, size / 2));
        }
    }
}

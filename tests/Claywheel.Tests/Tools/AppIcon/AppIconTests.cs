/*
 * Redraws the app icon in memory and compares it with the committed image, so a change to the
 * drawing code needs the file regenerated too.
 */
using Claywheel.Engine.Content;
using Claywheel.Tests.TestSupport;
using IconProgram = Claywheel.Tools.AppIcon.Program;

namespace Claywheel.Tests.Tools.AppIcon;

public sealed class AppIconTests
{
    [Fact]
    public void The_committed_icon_has_exactly_the_pixels_the_generator_draws()
    {
        var file = Path.Combine(Repository.Root, IconProgram.IconPath);
        var canvas = IconProgram.Draw();

        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out var width, out var height, out var pixels, out var fault), fault);
        Assert.Equal((IconProgram.Size, IconProgram.Size), (width, height));
        // Decoded pixels are compared, not file bytes, so different PNG compression alone cannot
        // fail this.
        Assert.True(pixels.AsSpan().SequenceEqual(canvas.ToTexturePixels()), $"{IconProgram.IconPath} differs from what tools/AppIcon draws");
    }
}

/*
 * Encodes small images and decodes them again, then damages an encoded file in three ways and
 * expects decoding to return false with a reason and not to throw.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Game.shop;

namespace Claywheel.Tests.Game.shop;

public sealed class PngCodecTests
{
    [Fact]
    public void Pixels_come_back_as_written_bottom_row_first()
    {
        // Width and height differ, so swapping them would show.
        var pixels = new Color32[5 * 3];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Each channel follows its own pattern, so mixed-up channels or rows are noticed:
            // pixel 14 is (238, 129, 0, 182).
            pixels[i] = new Color32((byte)(i * 17), (byte)(255 - (i * 9)), (byte)(i % 2 * 200), (byte)(i * 13 % 256));
        }

        var file = PngCodec.Encode(5, 3, pixels);

        Assert.True(PngCodec.TryDecode(file, out var width, out var height, out var read, out var fault), fault);
        Assert.Equal((5, 3), (width, height));
        Assert.Equal(pixels, read);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("checksum")]
    [InlineData("signature")]
    public void A_damaged_file_is_refused_with_a_reason(string damage)
    {
        var file = PngCodec.Encode(4, 4, new Color32[16]);
        // Cutting 20 bytes removes the 12-byte end chunk and 8 bytes before it. Byte 20 lies in
        // the header chunk's height, so its checksum no longer fits; byte 1 lies in the 8-byte
        // signature.
        file = damage switch
        {
            "truncated" => file[..(file.Length - 20)],
            "checksum" => Flip(file, 20),
            _ => Flip(file, 1),
        };

        Assert.False(PngCodec.TryDecode(file, out _, out _, out _, out var fault));
        Assert.NotEmpty(fault);
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // Flipping one bit changes the byte whatever its value was.
        copy[at] ^= 0x40;
        return copy;
    }
}

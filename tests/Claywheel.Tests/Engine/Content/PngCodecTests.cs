/*
 * Checks the PNG encoder and decoder against each other and against a second reader, PngImage. The
 * round trip proves that pixels survive, but it could hide a row order that is wrong in both
 * directions; the written texture read by the other reader settles that. Damaged copies made with
 * Flip or by cutting must be refused with a reason.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.Window;

namespace Claywheel.Tests.Engine.Content;

public sealed class PngCodecTests
{
    [Fact]
    public void Pixels_come_back_as_written_bottom_row_first()
    {
        var pixels = new Color32[5 * 3];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Neighbouring pixels differ, so a swapped row or channel shows. Pixel 0 is (0, 255,
            // 0, 0): its green must survive although its alpha is 0.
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
        // Byte 20 lies in the header chunk's height, so changing it breaks that chunk's checksum.
        // Byte 1 belongs to the file signature.
        file = damage switch
        {
            "truncated" => file[..(file.Length - 20)],
            "checksum" => Flip(file, 20),
            _ => Flip(file, 1),
        };

        Assert.False(PngCodec.TryDecode(file, out _, out _, out _, out var fault));
        Assert.NotEmpty(fault);
    }

    [Fact]
    public void A_written_texture_is_read_back_by_another_reader_with_its_rows_top_first()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(2, 1, Color.Blue);
        var path = Path.Combine(Path.GetTempPath(), "claywheel-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            PngCodec.Write(texture, path);
            var image = PngImage.Read(path);
            Assert.Equal(3, image.Width);
            Assert.Equal(2, image.Height);
            // Textures count rows from the bottom and the image from the top: in a height of 2,
            // texture row 0 is image row 1.
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[0, 1]);
            Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), image[2, 0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}

using System.Numerics;
using Claywheel.Engine.Content;
using Claywheel.Tools.ShopPictures;

namespace Claywheel.Tools.AppIcon;

/// <summary>
/// Draws the game's desktop icon, a carved pot on the wheel, and writes it as a PNG for the Linux download.
/// Deterministic, as the shop pictures are. Usage: AppIcon [file] [--check]; without a file, the repository's
/// <see cref="IconPath"/>. With --check nothing is written and the exit code is 1 when the file differs.
/// </summary>
internal static class Program
{
    public const string IconPath = "packaging/linux/claywheel.png";
    public const int Size = 256;

    private const float Centre = Size / 2f;
    private const float PotTop = 62;
    private const float PotBottom = 194;

    private static readonly Vector4 ClayLight = Rgb.Of(236, 150, 112);
    private static readonly Vector4 ClayDark = Rgb.Of(170, 84, 62);
    private static readonly Vector4 Groove = Rgb.Of(128, 58, 44);

    private static int Main(string[] args)
    {
        var check = Array.IndexOf(args, "--check") >= 0;
        var file = Array.Find(args, a => a != "--check") ?? Path.Combine(RepositoryRoot(), IconPath);
        var pixels = Draw().ToTexturePixels();
        if (check)
        {
            var same = File.Exists(file)
                && PngCodec.TryDecode(File.ReadAllBytes(file), out var w, out var h, out var existing, out _)
                && w == Size && h == Size && existing.AsSpan().SequenceEqual(pixels);
            if (!same)
            {
                Console.Error.WriteLine($"{file} differs from what the generator draws.");
            }

            return same ? 0 : 1;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, PngCodec.Encode(Size, Size, pixels));
        return 0;
    }

    /// <summary>The icon: a warm rounded tile, the wheel's head, and on it a clay pot with two carved grooves.</summary>
    internal static Canvas Draw()
    {
        var canvas = new Canvas(Size, Size);
        canvas.Shade(
            p => Sdf.RoundBox(p, new Vector2(Centre), new Vector2(120), 44),
            p => Rgb.Mix(Rgb.Of(255, 226, 186), Rgb.Of(246, 178, 140), p.Y / Size));

        // The wheel head, its edge a shade darker below.
        canvas.Fill(p => Ellipse(p, new Vector2(Centre, 204), new Vector2(96, 24)), Rgb.Of(86, 92, 108));
        canvas.Fill(p => Ellipse(p, new Vector2(Centre, 198), new Vector2(96, 22)), Rgb.Of(152, 160, 178));

        // The pot, lit from the left.
        canvas.Shade(Pot, p =>
        {
            var radius = PotRadius(p.Y);
            return Rgb.Mix(ClayLight, ClayDark, Math.Clamp((p.X - (Centre - radius)) / (2 * radius), 0f, 1f));
        });
        foreach (var y in (ReadOnlySpan<float>)[112f, 148f])
        {
            canvas.Fill(p => MathF.Max(MathF.Abs(p.Y - y) - 2.5f, MathF.Abs(p.X - Centre) - PotRadius(p.Y) + 4), Groove);
        }

        // The opening at the top.
        canvas.Fill(p => Ellipse(p, new Vector2(Centre, PotTop + 2), new Vector2(PotRadius(PotTop) - 4, 6)), Groove);
        return canvas;
    }

    /// <summary>The pot's half width at height <paramref name="y"/>: a narrow neck, a full belly, a flared lip.</summary>
    private static float PotRadius(float y)
    {
        var t = Math.Clamp((y - PotTop) / (PotBottom - PotTop), 0f, 1f);
        var belly = 4 * t * (1 - t);
        var lip = (1 - t) * (1 - t) * (1 - t) * (1 - t);
        lip *= lip * lip;
        return 30 + (44 * belly * belly) + (14 * lip);
    }

    private static float Pot(Vector2 p) =>
        MathF.Max(MathF.Abs(p.X - Centre) - PotRadius(p.Y), MathF.Max(PotTop - p.Y, p.Y - PotBottom));

    /// <summary>A near signed distance to an ellipse, exact enough for a one-pixel soft edge.</summary>
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii) =>
        (((p - centre) / radii).Length() - 1) * MathF.Min(radii.X, radii.Y);

    private static string RepositoryRoot() =>
        Path.GetDirectoryName(ContentLibrary.LocateRoot(Environment.CurrentDirectory)) ?? Environment.CurrentDirectory;
}

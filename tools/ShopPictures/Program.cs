/*
 * Turns the Tools and Skins tables into picture files and a JSON shop list. Main finds the content
 * root, paints the pictures one by one and passes each to Emit, then serialises BuildContent and
 * passes the text to EmitText. Both either write the file or, with --check, compare it with the
 * one on disk and return 1 for a difference, which Main adds up for its exit code. Pictures and
 * BuildContent take their paths from the same helpers, so the list names the files that were
 * painted.
 */
using System.Numerics;
using System.Text.Json;
using Claywheel.Engine.Content;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Serialization;
using Claywheel.Game.shop;

namespace Claywheel.Tools.ShopPictures;

/// <summary>
/// Writes the shops' content: every tool's shop and in-hand picture, every skin's pattern tile and pot
/// picture, the tutorial's hand, and the shop list that names them with the tools' and skins' settings.
/// Deterministic: the same source gives the same pixels. Usage: ShopPictures [content folder] [--check];
/// without a folder, the repository's content folder. With --check nothing is written and the exit code is 1
/// when a file differs from what would be written.
/// </summary>
internal static class Program
{
    /// <summary>
    /// These paths are relative to the content root and use forward slashes, since the folders also
    /// become part of the paths stored in the shop list.
    /// </summary>
    public const string ToolFolder = "shop/tools";
    public const string SkinFolder = "shop/skins";
    public const string HandPath = "tutorial/Hand.png";

    /// <summary>
    /// Shared by all tools but the last, so a change here alters the pictures of five tools.
    /// </summary>
    private static readonly Vector4 Steel = Rgb.Of(236, 238, 243);
    private static readonly Vector4 SteelEdge = Rgb.Of(112, 118, 132);

    /// <summary>The tools in shop order, with how each carves: the first is owned from the start.</summary>
    internal static readonly (ToolStyle Style, int Price, float Radius, float Strength, float PictureSize)[] Tools =
    [
        (new ToolStyle("Loop", HeadShape.Loop, 13, Rgb.Of(238, 206, 160), Rgb.Of(158, 115, 82), Steel, SteelEdge), 0, 0.2f, 0.02f, 150),
        (new ToolStyle("Needle", HeadShape.Needle, 9, Rgb.Of(178, 128, 96), Rgb.Of(104, 66, 48), Steel, SteelEdge), 120, 0.15f, 0.026f, 150),
        (new ToolStyle("Ribbon", HeadShape.Ribbon, 13, Rgb.Of(170, 214, 186), Rgb.Of(84, 138, 108), Steel, SteelEdge), 250, 0.25f, 0.018f, 180),
        (new ToolStyle("Trimmer", HeadShape.Triangle, 13, Rgb.Of(170, 196, 232), Rgb.Of(84, 112, 160), Steel, SteelEdge), 400, 0.22f, 0.028f, 160),
        (new ToolStyle("Scraper", HeadShape.Scraper, 12, Rgb.Of(240, 170, 146), Rgb.Of(168, 92, 72), Steel, SteelEdge), 650, 0.27f, 0.022f, 190),
        (new ToolStyle("Wide loop", HeadShape.Loop, 14, Rgb.Of(252, 222, 130), Rgb.Of(176, 134, 48), Rgb.Of(255, 242, 204), Rgb.Of(170, 128, 52)), 900, 0.3f, 0.016f, 200),
    ];

    /// <summary>The skins in shop order: the first is owned from the start.</summary>
    internal static readonly (SkinStyle Style, int Price)[] Skins =
    [
        (new SkinStyle("Clay", PatternKind.Speckle, Rgb.Of(150, 70, 64, 0.55f), Rgb.Of(219, 84, 97), new Vector2(4, 4)), 0),
        (new SkinStyle("Stripes", PatternKind.Stripes, Rgb.Of(255, 250, 240), Rgb.Of(129, 163, 201), new Vector2(3, 4)), 80),
        (new SkinStyle("Dots", PatternKind.Dots, Rgb.Of(255, 248, 232), Rgb.Of(129, 178, 154), new Vector2(4, 4)), 150),
        (new SkinStyle("Zigzag", PatternKind.Zigzag, Rgb.Of(92, 62, 52), Rgb.Of(244, 214, 150), new Vector2(4, 4)), 250),
        (new SkinStyle("Checks", PatternKind.Checks, Rgb.Of(255, 255, 255, 0.8f), Rgb.Of(224, 122, 95), new Vector2(4, 4)), 350),
        (new SkinStyle("Waves", PatternKind.Waves, Rgb.Of(236, 248, 255), Rgb.Of(72, 126, 178), new Vector2(3, 4)), 500),
        (new SkinStyle("Scales", PatternKind.Scales, Rgb.Of(250, 232, 170), Rgb.Of(70, 150, 140), new Vector2(4, 4)), 700),
        (new SkinStyle("Diamonds", PatternKind.Diamonds, Rgb.Of(255, 226, 120), Rgb.Of(126, 84, 150), new Vector2(4, 4)), 900),
        (new SkinStyle("Flowers", PatternKind.Flowers, Rgb.Of(255, 244, 250), Rgb.Of(232, 150, 176), new Vector2(3, 3)), 1200),
    ];

    private static int Main(string[] args)
    {
        // The flag may stand before or after the folder.
        var check = Array.IndexOf(args, "--check") >= 0;
        // The first argument other than --check is the folder, even if it starts with dashes;
        // later ones are ignored.
        var folder = Array.Find(args, a => a != "--check");
        var root = folder is not null ? Path.GetFullPath(folder) : ContentLibrary.LocateRoot(Environment.CurrentDirectory);
        // Only the root has to exist beforehand; the folders below it are created when files are
        // written.
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"No content folder at {root}; give one as the first argument.");
            return 1;
        }

        // Stays 0 when writing, because Emit and EmitText then return 0.
        var differences = 0;
        foreach (var (path, canvas) in Pictures())
        {
            differences += Emit(root, path, canvas, check);
        }

        // The final line feed is part of the expected text, so a file without it counts as
        // different.
        var json = JsonSerializer.Serialize(BuildContent(), JsonSetup.Options) + "\n";
        differences += EmitText(root, ShopContent.ResourcePath + ".json", json, check);
        // Reached only after all files were compared, so a single run names each one that differs.
        if (check && differences > 0)
        {
            Console.Error.WriteLine($"{differences} file(s) differ from what the generator makes.");
            return 1;
        }

        return 0;
    }

    /// <summary>Every picture with its content path.</summary>
    internal static IEnumerable<(string Path, Canvas Canvas)> Pictures()
    {
        // The iterator is lazy: a picture is painted when the caller asks for it, so Main needs to
        // hold only one canvas at a time.
        foreach (var tool in Tools)
        {
            yield return (IconPath(tool.Style.Name), ToolPictures.Icon(tool.Style));
            yield return (HoldPath(tool.Style.Name), ToolPictures.Hold(tool.Style));
        }

        foreach (var skin in Skins)
        {
            yield return (PatternPath(skin.Style.Name), SkinPictures.Pattern(skin.Style));
            yield return (PotPath(skin.Style.Name), SkinPictures.Pot(skin.Style));
        }

        yield return (HandPath, HandPicture.Draw());
    }

    /// <summary>
    /// Keeps the order of the tables, and the first row of each becomes the prepurchased entry.
    /// Putting a new row in front therefore changes which tool or skin the player owns from the
    /// start.
    /// </summary>
    internal static ShopContent BuildContent()
    {
        var content = new ShopContent();
        for (var i = 0; i < Tools.Length; i++)
        {
            var tool = Tools[i];
            // The single PictureSize fills both sides of UISize, so 150 gives a square of 150 by
            // 150.
            content.Tools.Add(new ShopContent.ToolEntry
            {
                Name = tool.Style.Name,
                IsPrepurchased = i == 0,
                Price = tool.Price,
                DeformRadius = tool.Radius,
                Strength = tool.Strength,
                UISize = new Vector2(tool.PictureSize),
                UIPosition = Vector2.Zero,
                UISprite = IconPath(tool.Style.Name),
                GameplaySprite = HoldPath(tool.Style.Name),
            });
        }

        for (var i = 0; i < Skins.Length; i++)
        {
            var skin = Skins[i];
            // Only the base colour goes into the list, with its alpha set to 1; the ink colour is
            // already painted into the pattern tile.
            content.Skins.Add(new ShopContent.SkinEntry
            {
                Name = skin.Style.Name,
                IsPrepurchased = i == 0,
                Price = skin.Price,
                Texture = PatternPath(skin.Style.Name),
                Tiling = skin.Style.Tiling,
                PotSprite = PotPath(skin.Style.Name),
                BaseColor = new Color(skin.Style.Base.X, skin.Style.Base.Y, skin.Style.Base.Z, 1f),
            });
        }

        return content;
    }

    /// <summary>
    /// "Wide loop" becomes "Wide_loop", and its icon "shop/tools/Wide_loop_icon.png". Only spaces
    /// are replaced, so names must otherwise be valid in file names, and they must be unique within
    /// their table or one picture would overwrite another.
    /// </summary>
    private static string FileName(string name) => name.Replace(' ', '_');

    private static string IconPath(string name) => $"{ToolFolder}/{FileName(name)}_icon.png";

    private static string HoldPath(string name) => $"{ToolFolder}/{FileName(name)}_hold.png";

    private static string PatternPath(string name) => $"{SkinFolder}/{FileName(name)}_pattern.png";

    private static string PotPath(string name) => $"{SkinFolder}/{FileName(name)}_pot.png";

    // Pictures are compared by their pixels, since compressors may pack the same pixels differently.
    private static int Emit(string root, string path, Canvas canvas, bool check)
    {
        var file = Path.Combine(root, path);
        var pixels = canvas.ToTexturePixels();
        if (check)
        {
            // The order of the conditions matters: a missing file is never read, and one that
            // can't be decoded counts as different. The sizes are compared as well because
            // pictures of different shape, such as 64 by 256 and 128 by 128, can hold equally many
            // pixels.
            var same = File.Exists(file)
                && PngCodec.TryDecode(File.ReadAllBytes(file), out var w, out var h, out var existing, out _)
                && w == canvas.Width && h == canvas.Height && existing.AsSpan().SequenceEqual(pixels);
            if (!same)
            {
                Console.Error.WriteLine($"differs: {path}");
            }

            return same ? 0 : 1;
        }

        // Creates missing folders and does nothing for existing ones, so an empty content folder
        // is enough to start from.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngCodec.Encode(canvas.Width, canvas.Height, pixels));
        return 0;
    }

    /// <summary>
    /// Works like Emit, but the text must match exactly, line ends and spacing included.
    /// </summary>
    private static int EmitText(string root, string path, string text, bool check)
    {
        var file = Path.Combine(root, path);
        if (check)
        {
            var same = File.Exists(file) && File.ReadAllText(file) == text;
            if (!same)
            {
                Console.Error.WriteLine($"differs: {path}");
            }

            return same ? 0 : 1;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return 0;
    }
}

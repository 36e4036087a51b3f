/*
 * Runs the authoring tools that work on gradient libraries and target shapes without starting the
 * game. Run picks a command by name and argument count, and the command loads its input, works on
 * it in memory and writes one file through TryWrite. The gradient commands get their input from
 * ThemeLibrary or LoadLibrary, the shape command from LoadModel; these loaders report their own
 * faults and return null, which the command turns into exit code 1. The two drawing commands build
 * a temporary scene, draw its lines into a LineRaster and unload the scene in a finally block. Log
 * entries raised meanwhile are collected and shown after the command has finished.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Serialization;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.devtools;
using Claywheel.Game.obstacles;

namespace Claywheel;

/// <summary>
/// The authoring tools behind <c>--authoring</c>: the gradient library (write, orient, sort, export as an
/// image, preview as lines) and the target-shape display. Files named on the command line are the author's
/// own choice; a content name must be a plain name inside the content folder.
/// </summary>
internal static class AuthoringCommands
{
    /// <summary>
    /// Size given to LineRaster by both drawing commands. The image of export-gradients takes its
    /// width and height from the library's own texture instead.
    /// </summary>
    public const int PictureSize = 512;

    /// <summary>
    /// Cli prints this text too, for "--authoring help". It is kept by hand, so a command or
    /// argument changed in the switch in Run must be changed here as well.
    /// </summary>
    public const string Usage = """
        Authoring commands (--authoring COMMAND ARGUMENTS):
          write-gradients OUT.json                 the shipped themes' gradients as a gradient library
          export-gradients OUT.png [LIBRARY.json] [swatches]
                                                   the library as an image, a band per gradient
          orient-gradients LIBRARY.json lower|higher
                                                   reverse gradients so each starts at its lower (or higher) hue
          sort-gradients LIBRARY.json lowest|highest
                                                   sort the library by starting hue, ascending or descending
          preview-gradient OUT.png [LIBRARY.json]  the library laid out as a grid of coloured lines
          model-display OUT.png [SOURCE] [original] [direction=X,Y,Z]
                                                   a target shape drawn as its profile line; SOURCE is a level
                                                   number, a content name (models/PotteryModel) or a JSON file
        Without LIBRARY.json the gradients of the shipped colour themes are used.
        """;

    /// <summary>Runs one authoring command; the process exit code (2 for a usage fault, 1 for a failure).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Checked first because args[0] is read below.
        if (args.Count == 0)
        {
            error.WriteLine(Usage);
            return Cli.UsageExitCode;
        }

        // The sink is added before the command starts, so entries logged while it loads and draws
        // are kept for the loop below. The finally block takes it out again even when a command
        // throws.
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            // The command name is cut off, so the lengths in the switch count only what follows it
            // and rest[0] is the first argument.
            var rest = args.Skip(1).ToArray();
            // The length tests guard the indexing in the arms and in the commands. In the orient
            // and sort arms "or" joins two patterns, so the length test holds for both words:
            // "sort-gradients lib.json up" matches no arm and gives -1.
            var code = args[0] switch
            {
                "write-gradients" when rest.Length == 1 => WriteGradients(rest[0], output, error),
                "export-gradients" when rest.Length is >= 1 and <= 3 => ExportGradients(rest, output, error),
                "orient-gradients" when rest.Length == 2 && rest[1] is "lower" or "higher" => Orient(rest[0], rest[1] == "lower", output, error),
                "sort-gradients" when rest.Length == 2 && rest[1] is "lowest" or "highest" => Sort(rest[0], rest[1] == "lowest", output, error),
                "preview-gradient" when rest.Length is 1 or 2 => PreviewGradients(rest, output, error),
                "model-display" when rest.Length is >= 1 and <= 4 => ModelDisplay(rest, output, error),
                _ => -1,
            };
            // The commands return 0, 1 or the usage code, so -1 can only mean that no arm matched.
            if (code == -1)
            {
                error.WriteLine($"Unknown authoring command or wrong arguments: {string.Join(' ', args)}");
                error.WriteLine(Usage);
                return Cli.UsageExitCode;
            }

            // Entries of any level but Info go to the error writer, after the command's own
            // messages. They do not change the exit code.
            foreach (var entry in sink.Entries)
            {
                if (entry.Level != LogLevel.Info)
                {
                    error.WriteLine(entry.Message);
                }
            }

            return code;
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>Every gradient of the shipped colour themes: background, clay, wheel and wall of each, then the bonus theme's.</summary>
    public static CustomGradientData ThemeLibrary()
    {
        // The gradients are added theme by theme, with the bonus theme last; write-gradients keeps
        // this order in its file.
        var library = new CustomGradientData();
        var themes = ColorDataManager.Instance;
        // The list is copied so that adding the bonus theme does not lengthen the manager's own
        // list.
        var all = new List<ColorDataSO>(themes.ColorDataSOList);
        if (themes.ColorDataSOForBonusLevel is { } bonus)
        {
            all.Add(bonus);
        }

        foreach (var so in all)
        {
            // A missing theme or missing colour data yields four nulls, which are skipped below.
            // Three themes and a bonus theme therefore give at most 4 x 4 = 16 gradients.
            var data = so?.ColorData;
            foreach (var g in new[] { data?.BackgroundGradient, data?.PotteryGradient, data?.PotteryWheelGradient, data?.PotteryWallGradient })
            {
                if (g is not null)
                {
                    library.Gradients.Add(CustomGradientUtilities.Clone(g));
                }
            }
        }

        return library;
    }

    /// <summary>
    /// The library is turned into bytes before TryWrite is entered, so a failure to serialize
    /// leaves an existing file as it was.
    /// </summary>
    private static int WriteGradients(string path, TextWriter output, TextWriter error)
    {
        var library = ThemeLibrary();
        if (!TryWrite(path, JsonSerializer.SerializeToUtf8Bytes(library, JsonSetup.Options), error))
        {
            return 1;
        }

        output.WriteLine($"Wrote {library.Gradients.Count} gradients to {Path.GetFullPath(path)}.");
        return 0;
    }

    /// <summary>
    /// The image path must come first; the word "swatches" may stand before or after the library
    /// path.
    /// </summary>
    private static int ExportGradients(string[] rest, TextWriter output, TextWriter error)
    {
        var swatches = rest.Contains("swatches");
        // Null when no library was named, which makes LoadLibrary use the shipped themes.
        var libraryPath = rest.Skip(1).FirstOrDefault(a => a != "swatches");
        var library = LoadLibrary(libraryPath, error);
        if (library is null)
        {
            return 1;
        }

        // The argument can only switch the flag on. A library file that already sets it keeps it
        // without the word "swatches".
        library.ExportColorsRightFromTextures |= swatches;
        var texture = library.SaveGradientsAsTexture();
        if (texture is null)
        {
            error.WriteLine("The gradient library is empty; no image written.");
            return 1;
        }

        if (!TryWrite(rest[0], PngCodec.Encode(texture), error))
        {
            return 1;
        }

        output.WriteLine($"Wrote {library.Gradients.Count} gradients as a {texture.Width} x {texture.Height} image to {Path.GetFullPath(rest[0])}.");
        return 0;
    }

    /// <summary>
    /// Both directions share Rewrite and differ only in the change applied and the words of the
    /// final message.
    /// </summary>
    private static int Orient(string path, bool lower, TextWriter output, TextWriter error) =>
        Rewrite(path, lower ? l => l.ReverseGradientsToLowerHue() : l => l.ReverseGradientsToHigherHue(), lower ? "oriented to their lower hue" : "oriented to their higher hue", output, error);

    /// <summary>
    /// Works like Orient: the flag picks the sorting method and the matching message, and Rewrite
    /// does the file work.
    /// </summary>
    private static int Sort(string path, bool lowest, TextWriter output, TextWriter error) =>
        Rewrite(path, lowest ? l => l.SortGradientsByLowestHue() : l => l.SortGradientsByHighestHue(), lowest ? "sorted by rising hue" : "sorted by falling hue", output, error);

    /// <summary>
    /// Loads the library, applies the change in memory and writes the result over the same file.
    /// The path is not null here, so the shipped themes are not used, and a library that cannot be
    /// read is not written back.
    /// </summary>
    private static int Rewrite(string path, Action<CustomGradientData> change, string what, TextWriter output, TextWriter error)
    {
        var library = LoadLibrary(path, error);
        if (library is null)
        {
            return 1;
        }

        change(library);
        if (!TryWrite(path, JsonSerializer.SerializeToUtf8Bytes(library, JsonSetup.Options), error))
        {
            return 1;
        }

        output.WriteLine($"{library.Gradients.Count} gradients {what} in {Path.GetFullPath(path)}.");
        return 0;
    }

    /// <summary>
    /// Lays the gradients out as line renderers in a temporary scene, then draws each line into a
    /// raster.
    /// </summary>
    private static int PreviewGradients(string[] rest, TextWriter output, TextWriter error)
    {
        var library = LoadLibrary(rest.Length > 1 ? rest[1] : null, error);
        if (library is null)
        {
            return 1;
        }

        var scene = new Scene("GradientPreview");
        try
        {
            // The main camera is in the scene before the display lays out its lines, and its size
            // and background are used for the picture afterwards.
            var cameraObject = new GameObject("Camera", null, scene) { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>();
            var display = CustomGradientLRDisplay.Instance;
            display.PreviewGradientsInScene(library.Gradients);

            // Created after the preview call, so it takes the camera's size and background as they
            // stand once the layout is done.
            var raster = new LineRaster(PictureSize, camera.OrthographicSize, camera.BackgroundColor);
            var lines = new List<LineRenderer>();
            // Lines on inactive objects are collected too, so they are drawn and counted in the
            // message.
            display.GameObject.GetComponentsInChildren(lines, includeInactive: true);
            foreach (var line in lines)
            {
                raster.Draw(line);
            }

            if (!TryWrite(rest[0], PngCodec.Encode(raster.Texture), error))
            {
                return 1;
            }

            var columns = CustomGradientLRDisplay.ColumnsFor(library.Gradients.Count);
            output.WriteLine($"Previewed {lines.Count} gradients in {columns} columns (camera size {camera.OrthographicSize.ToString(CultureInfo.InvariantCulture)}) to {Path.GetFullPath(rest[0])}.");
            return 0;
        }
        finally
        {
            // Reached on success, on a failed write and on an exception, so the temporary scene
            // does not outlive the command.
            scene.Unload();
        }
    }

    /// <summary>
    /// After the output path the arguments may come in any order, and a later one replaces an
    /// earlier one of its kind. With none given, level 1 is drawn along the X axis.
    /// </summary>
    private static int ModelDisplay(string[] rest, TextWriter output, TextWriter error)
    {
        var source = "1";
        var original = false;
        var direction = Vector3.UnitX;
        foreach (var arg in rest.Skip(1))
        {
            if (arg == "original")
            {
                original = true;
            }
            else if (arg.StartsWith("direction=", StringComparison.Ordinal))
            {
                // A zero vector parses but gives no direction, so "direction=0,0,0" is refused
                // like "direction=1,2", while "direction=0,1,0" passes.
                if (!TryParseVector(arg["direction=".Length..], out direction) || direction.LengthSquared() == 0)
                {
                    error.WriteLine($"The direction needs three numbers with a point, not all zero: {arg}");
                    return Cli.UsageExitCode;
                }
            }
            else
            {
                source = arg;
            }
        }

        // Loaded before the scene is made, so an unknown source ends the command with nothing to
        // unload.
        var model = LoadModel(source, error);
        if (model is null)
        {
            return 1;
        }

        var scene = new Scene("ModelDisplay");
        try
        {
            // Created inactive so that both display settings are in place before the object is
            // activated and the model is shown.
            var go = new GameObject("PotteryModelDisplay", null, scene, active: false);
            var display = go.AddComponent<PotteryModelDisplay>();
            display.ShowOriginalPositions = original;
            display.DisplayDirection = direction;
            go.SetActive(true);
            display.ShowModelData(model);
            var line = display.Renderer!;
            line.StartWidth = line.EndWidth = 0.04f;
            line.StartColor = line.EndColor = new Color(0.878f, 0.478f, 0.373f);
            // Tested before drawing, so a shape without points ends with code 1 and no image file.
            if (line.PositionCount == 0)
            {
                error.WriteLine("The shape has no ring points to draw.");
                return 1;
            }

            // Framed on the pot's middle: the clay is 4 units tall.
            go.Transform.Position = new Vector3(0, -2, 0);
            // The second argument is the view size, where the gradient preview passes the camera's
            // orthographic size. Half of the 4-unit pot is 2, so 2.6 leaves a margin of 0.6 above
            // and below.
            var raster = new LineRaster(PictureSize, 2.6f, PotPicture.Background);
            raster.Draw(line);
            if (!TryWrite(rest[0], PngCodec.Encode(raster.Texture), error))
            {
                return 1;
            }

            output.WriteLine($"Drew the {model.RingVertices.Length} rings of {source} as a line of {line.PositionCount} points to {Path.GetFullPath(rest[0])}.");
            return 0;
        }
        finally
        {
            scene.Unload();
        }
    }

    /// <summary>A level number's target shape (its curve applied), a content name, or a JSON file.</summary>
    private static PotteryModelData? LoadModel(string source, TextWriter error)
    {
        // NumberStyles.None takes digits only, without sign or spaces. "12" is a level, while "-1"
        // or a number too large for an int falls through to the tests below.
        if (int.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
        {
            // Only zero gets here, since a minus sign does not parse.
            if (level < 1)
            {
                error.WriteLine($"Level numbers start at 1, not {level}.");
                return null;
            }

            // Levels are numbered from 1 but stored from 0, so level 1 reads index 0.
            var record = LevelDataManager.Instance.GetLevelDataForIndex(level - 1);
            if (record?.TargetModelData is not { } shared)
            {
                error.WriteLine($"Level {level} has no target shape.");
                return null;
            }

            // The record is shared with the level data, so Initialize runs on a copy made by a
            // trip through JSON. Shapes from a content name or a file are returned without this
            // call.
            var model = JsonSerializer.Deserialize<PotteryModelData>(JsonSerializer.Serialize(shared, JsonSetup.Options), JsonSetup.Options)!;
            model.Initialize(true, level - 1, false, null);
            return model;
        }

        // Tested before the content name, so a source ending in ".json", in any letter case, is
        // read from disk and may lie anywhere.
        if (source.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return JsonSerializer.Deserialize<PotteryModelData>(File.ReadAllText(source), JsonSetup.Options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                error.WriteLine($"Cannot read the shape {source}: {e.Message}");
                return null;
            }
        }

        // The name is checked before the content library sees it, so a rooted name or one with
        // ".." is not looked up.
        if (!IsPlainContentName(source))
        {
            error.WriteLine($"\"{source}\" is not a plain content name (names are folders and a file name inside the content folder, without \"..\").");
            return null;
        }

        // Existence is asked first, so an unknown name ends in the message below instead of a load
        // attempt.
        var loaded = ContentLibrary.Current.Exists(source) ? ContentLibrary.Current.Load<PotteryModelData>(source) : null;
        if (loaded is null)
        {
            error.WriteLine($"There is no target shape named \"{source}\" in the content.");
        }

        return loaded;
    }

    /// <summary>Parts of plain file names joined by "/": nothing rooted, no "." or "..", no back-slashes.</summary>
    internal static bool IsPlainContentName(string name)
    {
        // Back-slashes are refused outright because only some platforms treat them as separators;
        // the split below knows only "/".
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\'))
        {
            return false;
        }

        // One bad part refuses the whole name. "models/PotteryModel" is checked as "models" and
        // then as "PotteryModel".
        foreach (var part in name.Split('/'))
        {
            if (!RuntimeObjExporter.IsPlainFileName(part))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns null only after a message has been written, so callers just return 1.
    /// </summary>
    private static CustomGradientData? LoadLibrary(string? path, TextWriter error)
    {
        if (path is null)
        {
            return ThemeLibrary();
        }

        try
        {
            // A file holding the JSON word null deserializes to null without an exception, hence
            // the separate message.
            var library = JsonSerializer.Deserialize<CustomGradientData>(File.ReadAllText(path), JsonSetup.Options);
            if (library is null)
            {
                error.WriteLine($"{path} holds no gradient library.");
            }

            return library;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine($"Cannot read the gradient library {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replaces an existing file. I/O and access faults become a message and false; other
    /// exceptions pass on to the caller.
    /// </summary>
    private static bool TryWrite(string path, byte[] bytes, TextWriter error)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads "X,Y,Z" with a point as decimal sign in every culture. "0.5,1,0" gives three parts,
    /// but "0,5,1,0" gives four and is refused.
    /// </summary>
    private static bool TryParseVector(string text, out Vector3 value)
    {
        value = default;
        var parts = text.Split(',');
        if (parts.Length != 3)
        {
            return false;
        }

        Span<float> v = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
            {
                return false;
            }
        }

        // Assigned only after all three numbers have parsed; on failure the caller gets the zero
        // vector.
        value = new Vector3(v[0], v[1], v[2]);
        return true;
    }
}

using System.Numerics;
using System.Text.Json;
using Claywheel.Engine.Content;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Serialization;
using Claywheel.Game.clay;
using Claywheel.Game.obstacles;

namespace Claywheel.Tools.TargetShapes;

/// <summary>
/// Writes the target-shape content: the level list, the pottery model with its tutorial curve, parameter
/// sets and hand-shaped early-level curves, and the stored-shapes asset. Deterministic: the same source gives
/// the same files. Usage: TargetShapes [content folder]; without one, the content folder of the repository.
/// </summary>
internal static class Program
{
    private const string ModelName = "models/PotteryModel";
    private const int LevelCount = 24;

    private static int Main(string[] args)
    {
        var root = args.Length > 0 ? Path.GetFullPath(args[0]) : ContentLibrary.LocateRoot(Environment.CurrentDirectory);
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"No content folder at {root}; give one as the first argument.");
            return 1;
        }

        var model = BuildModel();
        Write(root, ModelName, model);
        Write(root, LevelDataManager.ResourcePath, BuildLevels());
        Write(root, PotteryModelsManager.ResourcePath, BuildStoredShapes(model));
        return 0;
    }

    private static PotteryModelData BuildModel()
    {
        var tutorial = Shapes.Tutorial();
        var model = new PotteryModelData
        {
            UseCurve = true,
            RandomizeCurve = true,
            Curve = tutorial.Clone(),
            TutorialCurve = tutorial,
            MinMiddlePointCount = 1,
            MaxMiddlePointCount = 3,
            LevelsForMiddlePointCountIncrease = 5,
            CurveGenerationParametersList = Shapes.ParameterSets(),
            RingVertices = ClayMeshFactory.CreateRingVertexTemplate(ClayMeshFactory.DefaultRadius),
        };

        foreach (var curve in Shapes.EarlyLevels())
        {
            model.PresampledCurvesList.Add(curve);
        }

        model.PresampledCurveCount = model.PresampledCurvesList.Count;
        model.ApplyCurve();
        return model;
    }

    private static LevelDataManager BuildLevels()
    {
        var levels = new LevelDataManager();
        for (var i = 0; i < LevelCount; i++)
        {
            levels.LevelData.Add(new LevelData { TargetModelDataName = ModelName });
        }

        return levels;
    }

    // The stored-shapes asset keeps the tutorial pot; nothing in the game reads it yet.
    private static PotteryModelsManager BuildStoredShapes(PotteryModelData model) => new()
    {
        PotteryModels = [new PotteryModelEntry { RingVertices = (Vector3[])model.RingVertices.Clone() }],
    };

    private static void Write<T>(string root, string name, T asset)
    {
        var path = Path.Combine(root, name + ContentLibrary.DataExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var text = JsonSerializer.Serialize(asset, JsonSetup.Options).ReplaceLineEndings("\n") + "\n";
        File.WriteAllText(path, text);
        Console.WriteLine($"wrote {name}");
    }
}

/// <summary>The authored profiles: radius (clay radius 1) by height fraction (0 bottom, 1 top).</summary>
internal static class Shapes
{
    /// <summary>A round-bellied pot with a soft shoulder and rim: the first thing a player carves.</summary>
    public static Curve Tutorial() => Keys((0f, 0.56f), (0.4f, 0.78f), (0.88f, 0.6f), (1f, 0.64f));

    /// <summary>
    /// One curve per early level, easy to harder: one belly first, then shoulders, necks, feet and two-bulb
    /// shapes. Indices 4 and 9 are bonus levels and stay broad.
    /// </summary>
    public static IEnumerable<Curve> EarlyLevels()
    {
        yield return Keys((0f, 0.55f), (0.45f, 0.78f), (0.9f, 0.62f), (1f, 0.66f));                          // jar
        yield return Keys((0f, 0.5f), (0.9f, 0.76f), (1f, 0.85f));                                           // flowerpot
        yield return Keys((0f, 0.42f), (0.5f, 0.75f), (1f, 0.88f));                                          // bowl
        yield return Keys((0f, 0.52f), (0.35f, 0.82f), (0.78f, 0.5f), (1f, 0.66f));                          // vase
        yield return Keys((0f, 0.68f), (0.5f, 0.86f), (1f, 0.7f));                                           // bonus: barrel
        yield return Keys((0f, 0.4f), (0.35f, 0.8f), (0.75f, 0.48f), (0.9f, 0.5f), (1f, 0.68f));             // amphora
        yield return Keys((0f, 0.62f), (0.3f, 0.8f), (0.6f, 0.48f), (0.85f, 0.4f), (1f, 0.46f));             // bottle
        yield return Keys((0f, 0.6f), (0.15f, 0.5f), (0.5f, 0.84f), (0.85f, 0.58f), (1f, 0.72f));            // footed urn
        yield return Keys((0f, 0.55f), (0.3f, 0.82f), (0.65f, 0.6f), (0.85f, 0.5f), (1f, 0.65f));            // pitcher
        yield return Keys((0f, 0.65f), (0.3f, 0.85f), (0.7f, 0.85f), (1f, 0.66f));                           // bonus: drum
        yield return Keys((0f, 0.5f), (0.25f, 0.8f), (0.52f, 0.48f), (0.75f, 0.7f), (0.92f, 0.45f), (1f, 0.5f)); // gourd
        yield return Keys((0f, 0.6f), (0.3f, 0.85f), (0.55f, 0.55f), (0.75f, 0.38f), (0.92f, 0.38f), (1f, 0.5f)); // long-necked bottle
    }

    /// <summary>
    /// Random shapes for the later levels: each key is narrow or wide, and the ranges give the family its
    /// look. Jitter stays under half a slot so keys never crowd each other into steep walls.
    /// </summary>
    public static List<CurveGenerationParameters> ParameterSets() =>
    [
        Set(1, 3, (0.4f, 0.52f), (0.72f, 0.88f)),   // vases
        Set(1, 3, (0.5f, 0.6f), (0.78f, 0.9f)),     // bowls
        Set(1, 3, (0.36f, 0.45f), (0.65f, 0.8f)),   // bottles
        Set(1, 3, (0.55f, 0.65f), (0.75f, 0.88f)),  // jars
    ];

    private static CurveGenerationParameters Set(int min, int max, (float, float) narrow, (float, float) wide) => new()
    {
        MinMiddlePointCount = min,
        MaxMiddlePointCount = max,
        TimeRange = new Vector2(0.1f, 0.4f),
        MinimumValueRange = new Vector2(narrow.Item1, narrow.Item2),
        MaximumValueRange = new Vector2(wide.Item1, wide.Item2),
    };

    private static Curve Keys(params (float Time, float Radius)[] keys)
    {
        var curve = new Curve();
        foreach (var (time, radius) in keys)
        {
            curve.AddKey(time, radius);
        }

        return curve;
    }
}

/*
 * Validates the shipped content itself rather than code on made-up data. Levels and models are
 * loaded through a ContentLibrary on the real content root, then their rings, authored curves and
 * generated curves are held against the radius and slope limits below. The Assert helpers carry
 * these limits and Slope measures steepness, so changing a constant shifts the bar for every shape
 * that uses it.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Game.clay;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

/// <summary>The shipped level list and target shapes: complete, pot-sized, and reachable by the default tool.</summary>
public sealed class ShippedTargetShapesTests : SceneTest
{
    // Every radius stays inside the clay (radius 1) and no neck is so thin that a tool of radius 0.2 cannot
    // reach the rings beside it without cutting past the clay's minimum radius.
    private const float MinRadius = 0.3f;
    private const float MaxRadius = 0.9f;

    // Radius change per unit of height: steeper walls than this the round tool cannot follow without
    // cutting the rings beside the wall too deep.
    private const float MaxSlope = 1f;

    /// <summary>
    /// Each call makes a new library, located by starting from the test's output folder.
    /// </summary>
    private static ContentLibrary Shipped() => new(ContentLibrary.LocateRoot(AppContext.BaseDirectory));

    [Fact]
    public void EveryLevelNamesAModelOfTheClaysRings()
    {
        var levels = LevelDataManager.Load(Shipped());

        Assert.True(levels.LevelData.Count >= 20, $"{levels.LevelData.Count} level records");
        foreach (var record in levels.LevelData)
        {
            var model = record.TargetModelData;
            Assert.NotNull(model);
            Assert.StartsWith("models/", record.TargetModelDataName, StringComparison.Ordinal);
            // Every level's model must have the clay's ring layout, and it needs parameter sets
            // because without them no curve can be generated.
            AssertClayRings(model.RingVertices);
            Assert.NotEmpty(model.CurveGenerationParametersList);
        }

        // The count covers the whole load above, so a model that loads with a warning also fails
        // here.
        Assert.Equal(0, LogCapture.Count(LogLevel.Warning) + LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void EveryAuthoredCurveIsAPotTheToolCanCarve()
    {
        var model = FirstModel(Shipped());

        Assert.True(model.PresampledCurvesList.Count >= 10, $"{model.PresampledCurvesList.Count} pre-generated curves");
        AssertCarvable("tutorial", model.TutorialCurve);
        AssertCarvable("stored", model.Curve);
        for (var i = 0; i < model.PresampledCurvesList.Count; i++)
        {
            AssertCarvable($"level {i}", model.PresampledCurvesList[i]);
        }

        foreach (var parameters in model.CurveGenerationParametersList)
        {
            foreach (var range in new[] { parameters.MinimumValueRange, parameters.MaximumValueRange })
            {
                // The order of X and Y within a range is not assumed, so the smaller and the
                // larger end are both checked. Any key value drawn between them then lies within
                // the limits too.
                Assert.InRange(MathF.Min(range.X, range.Y), MinRadius, MaxRadius);
                Assert.InRange(MathF.Max(range.X, range.Y), MinRadius, MaxRadius);
            }
        }
    }

    [Fact]
    public void TheTutorialIsAGentleBelly()
    {
        var model = FirstModel(Shipped());
        var tutorial = model.TutorialCurve;

        var bottom = tutorial.Evaluate(0);
        var top = tutorial.Evaluate(1);
        var widest = 0f;
        for (var i = 0; i <= 100; i++)
        {
            widest = MathF.Max(widest, tutorial.Evaluate(i / 100f));
        }

        // A belly means that the widest of 101 samples exceeds both ends by more than 0.1. The
        // slope limit of 0.5 is half of what other curves may reach.
        Assert.True(widest > bottom + 0.1f && widest > top + 0.1f, "the tutorial pot has a belly");
        Assert.True(Slope(tutorial) < 0.5f, "the tutorial pot has no steep wall");
    }

    [Fact]
    public void SeededLevelCurvesRepeatAndStayCarvable()
    {
        // Fresh libraries give unshared assets, so clearing the pre-generated list touches nothing else.
        var first = FirstModel(Shipped());
        var second = FirstModel(Shipped());
        // With the pre-generated list empty, Initialize has to fall through to the curve seeded by
        // level.
        first.PresampledCurvesList.Clear();
        second.PresampledCurvesList.Clear();

        GameRandom.InitState(1);
        for (var level = 0; level < 200; level++)
        {
            first.Initialize(isNewLevel: true, level, isPlayingTutorial: false, null);
            AssertCarvable($"seeded level {level}", first.Curve);
            AssertRingsWithinBounds(first.RingVertices);
        }

        GameRandom.InitState(2);
        // Both models generate in turn under one shared seed and in falling order. If
        // GenerateCurve drew from the shared sequence, the second call would continue where the
        // first stopped and the keys would differ. One model has already run 200 levels, so
        // earlier use must not matter either.
        for (var level = 199; level >= 0; level--)
        {
            first.GenerateCurve(level);
            second.GenerateCurve(level);
            Assert.Equal(first.Curve.Keys, second.Curve.Keys);
        }
    }

    [Fact]
    public void TheStoredShapesLoadWithoutAWarning()
    {
        var previous = ContentLibrary.Current;
        try
        {
            // PotteryModelsManager.Instance reads the static current library, so it is swapped
            // here and put back in the finally block.
            ContentLibrary.Current = Shipped();

            var stored = PotteryModelsManager.Instance;

            Assert.NotNull(stored);
            Assert.NotEmpty(stored.PotteryModels);
            Assert.All(stored.PotteryModels, entry => AssertClayRings(entry.RingVertices));
            Assert.Equal(0, LogCapture.Count(LogLevel.Warning));
        }
        finally
        {
            ContentLibrary.Current = previous;
        }
    }

    /// <summary>
    /// The curve tests work on the model of level 0, and a missing record or model ends them with
    /// an exception.
    /// </summary>
    private static PotteryModelData FirstModel(ContentLibrary library) =>
        LevelDataManager.Load(library).GetLevelDataForIndex(0)!.TargetModelData!;

    private static void AssertClayRings(System.Numerics.Vector3[] rings)
    {
        Assert.Equal(ClayMeshFactory.DefaultRingCount, rings.Length);
        for (var k = 0; k < rings.Length; k++)
        {
            // Rings lie on the axis plane X = 0 and follow the factory's heights index by index,
            // so a reordered list fails as well as a wrong count.
            Assert.Equal(0f, rings[k].X);
            Assert.Equal(ClayMeshFactory.RingHeight(k), rings[k].Y, 5);
        }

        AssertRingsWithinBounds(rings);
    }

    private static void AssertRingsWithinBounds(System.Numerics.Vector3[] rings)
    {
        foreach (var ring in rings)
        {
            // Z stores the negated radius. A shape saved with positive Z gives a negative radius
            // here and fails.
            Assert.InRange(-ring.Z, MinRadius, MaxRadius);
        }
    }

    private static void AssertCarvable(string name, Curve curve)
    {
        Assert.True(curve.Length >= 2, $"{name}: {curve.Length} keys");
        // The curve is sampled at 401 points because checking the keys alone would miss radii
        // between them. A radius that is not a number fails both comparisons.
        for (var i = 0; i <= 400; i++)
        {
            var r = curve.Evaluate(i / 400f);
            Assert.True(r >= MinRadius && r <= MaxRadius, $"{name}: radius {r} at {i / 400f}");
        }

        var slope = Slope(curve);
        Assert.True(slope <= MaxSlope, $"{name}: a wall of slope {slope}");
    }

    private static float Slope(Curve curve)
    {
        const int steps = 400;
        var max = 0f;
        for (var i = 0; i < steps; i++)
        {
            // The cast keeps the division in floating point; in whole numbers i / steps would be 0
            // for every i below 400.
            var change = MathF.Abs(curve.Evaluate((i + 1f) / steps) - curve.Evaluate((float)i / steps));
            // Curve time 0 to 1 spans the clay's height, so one step is Height / 400 tall. With a
            // height of 4 that is 0.01, and a radius change of 0.005 within it means a slope of
            // 0.5.
            max = MathF.Max(max, change / (ClayMeshFactory.Height / steps));
        }

        return max;
    }
}

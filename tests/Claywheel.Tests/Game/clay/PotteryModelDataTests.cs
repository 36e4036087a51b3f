/*
 * Checks how PotteryModelData chooses a level's target curve and bakes it into its ring points.
 * Initialize picks between the tutorial, pre-generated, restored and newly generated curve, and
 * ApplyCurve then writes the radii into RingVertices. Generated curves come from
 * CurveGenerationParameters and are seeded by level, leaving GameRandom's shared state as it was.
 * Most tests start from Model and compare curve keys.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class PotteryModelDataTests : SceneTest
{
    /// <summary>
    /// Each pre-generated curve starts at its own radius (0.30, 0.31, 0.32 and so on), so comparing
    /// keys tells which entry was used. With none requested, a new level has to generate its curve.
    /// </summary>
    private static PotteryModelData Model(int presampled = 0)
    {
        var model = new PotteryModelData
        {
            UseCurve = true,
            CurveGenerationParametersList =
            [
                new CurveGenerationParameters { MinimumValueRange = new(0.4f, 0.5f), MaximumValueRange = new(0.7f, 0.8f) },
                new CurveGenerationParameters { MinimumValueRange = new(0.5f, 0.6f), MaximumValueRange = new(0.8f, 0.9f) },
            ],
            RingVertices = ClayMeshFactory.CreateRingVertexTemplate(1f),
            TutorialCurve = Curve.Linear(0, 0.6f, 1, 0.7f),
        };
        for (var i = 0; i < presampled; i++)
        {
            model.PresampledCurvesList.Add(Curve.Linear(0, 0.3f + (0.01f * i), 1, 0.5f));
        }

        return model;
    }

    /// <summary>
    /// A new curve is built on each call, so an expected value cannot change along with the curve
    /// held by the model.
    /// </summary>
    private static Curve Restored() => new(new Keyframe(0, 0.55f), new Keyframe(1, 0.65f));

    [Fact]
    public void ASeededLevelCurveRepeatsAndLeavesTheGeneratorAsItWas()
    {
        GameRandom.InitState(1234);
        var before = GameRandom.State;
        var model = Model();

        model.GenerateCurve(17);
        var first = model.Curve.Keys;
        Assert.Equal(before, GameRandom.State);

        // Another shared seed must not alter the result: the level number alone separates one
        // curve from the next.
        GameRandom.InitState(99);
        model.GenerateCurve(17);
        Assert.Equal(first, model.Curve.Keys);

        model.GenerateCurve(18);
        Assert.NotEqual(first, model.Curve.Keys);
    }

    /// <summary>
    /// The count is level / 5 + 1 in whole numbers, capped at 5: level 4 gives 1, level 5 gives 2,
    /// and level 500 gives 5 instead of 101. Two end keys at times 0 and 1 come on top.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(19, 4)]
    [InlineData(20, 5)]
    [InlineData(500, 5)]
    public void LevelsGainAMiddleKeyEveryFiveLevelsUpToTheMaximum(int level, int middleKeys)
    {
        var model = Model();

        model.Initialize(isNewLevel: true, level, isPlayingTutorial: false, null);

        Assert.Equal(middleKeys, model.MiddlePointCountForLevel(level));
        Assert.Equal(middleKeys + 2, model.Curve.Length);
        Assert.Equal(0f, model.Curve[0].Time);
        Assert.Equal(1f, model.Curve[model.Curve.Length - 1].Time);
    }

    [Fact]
    public void APregeneratedCurveWinsOverARestoredOneButNotPastTheList()
    {
        var model = Model(presampled: 5);

        model.Curve = Restored();
        model.Initialize(isNewLevel: false, 3, isPlayingTutorial: false, null);
        Assert.Equal(model.PresampledCurvesList[3].Keys, model.Curve.Keys);
        // The model gets a copy, so later changes to its curve do not reach the pre-generated
        // list.
        Assert.NotSame(model.PresampledCurvesList[3], model.Curve);

        model.Curve = Restored();
        // Index 6 lies past the five entries. A level that is not new then keeps its restored
        // curve and still applies it to the rings, while a new level replaces it with a generated
        // one.
        model.Initialize(isNewLevel: false, 6, isPlayingTutorial: false, null);
        Assert.Equal(Restored().Keys, model.Curve.Keys);
        Assert.Equal(-0.55f, model.RingVertices[0].Z, 5);

        model.Initialize(isNewLevel: true, 6, isPlayingTutorial: false, null);
        Assert.NotEqual(Restored().Keys, model.Curve.Keys);
    }

    [Fact]
    public void ANewLevelKeepsItsCurveWhenRandomisingIsOff()
    {
        var model = Model();
        model.RandomizeCurve = false;
        // No pre-generated curve exists here, so only the switched-off RandomizeCurve keeps the
        // stored curve from being replaced.
        model.Curve = Restored();

        model.Initialize(isNewLevel: true, 8, isPlayingTutorial: false, null);

        Assert.Equal(Restored().Keys, model.Curve.Keys);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 2)]
    public void TheCustomLevelListMapsIndicesWithinIt(int level, int used)
    {
        var model = Model(presampled: 5);

        // Level 1 is inside the two-entry list and maps to list[1] = 4. Level 2 is outside it and
        // is used directly as the index.
        model.Initialize(isNewLevel: true, level, isPlayingTutorial: false, [0, 4]);

        Assert.Equal(model.PresampledCurvesList[used].Keys, model.Curve.Keys);
    }

    [Fact]
    public void TheTutorialUsesItsCurveEvenWithoutUseCurve()
    {
        var model = Model(presampled: 3);
        model.UseCurve = false;

        // The tutorial takes precedence over both the pre-generated entry for level 0 and the
        // switched-off UseCurve. The end rings show that its curve was also applied.
        model.Initialize(isNewLevel: true, 0, isPlayingTutorial: true, null);

        Assert.Equal(model.TutorialCurve.Keys, model.Curve.Keys);
        Assert.Equal(-0.6f, model.RingVertices[0].Z, 5);
        Assert.Equal(-0.7f, model.RingVertices[^1].Z, 5);
    }

    [Fact]
    public void WithoutUseCurveTheStoredRingsStayAsTheyAre()
    {
        var model = Model(presampled: 3);
        model.UseCurve = false;
        // A clone is needed because the model's own array would equal itself whatever had been
        // written to it.
        var stored = (Vector3[])model.RingVertices.Clone();

        model.Initialize(isNewLevel: true, 1, isPlayingTutorial: false, null);

        Assert.Equal(stored, model.RingVertices);
    }

    [Fact]
    public void ApplyCurveWritesMinusTheRadiusAndClampsTheHeight()
    {
        var model = new PotteryModelData
        {
            Curve = Curve.Linear(0, 0.4f, 1, 0.8f),
            RingVertices = [new(0.25f, -1, 7), new(0, 2, 0), new(0, 4, 0), new(0, 6, 0)],
        };

        model.ApplyCurve();

        // Curve time is height / 4, clamped to 0 and 1. Height -1 reads time 0, height 2 reads 0.5
        // and gives 0.6, and height 6 reads 1 like height 4. Only Z is written, so X and Y
        // survive.
        float[] radii = [0.4f, 0.6f, 0.8f, 0.8f];
        for (var i = 0; i < radii.Length; i++)
        {
            Assert.Equal(-radii[i], model.RingVertices[i].Z, 5);
        }

        Assert.Equal((0.25f, -1f), (model.RingVertices[0].X, model.RingVertices[0].Y));
        Assert.Equal(6f, model.RingVertices[3].Y);
        Assert.Same(model.RingVertices, model.GetRingVertices());
        // GetSurfaceAreaSize returns the combined length from GetTotalDistance, taken over the
        // ring points.
        Assert.Equal(MeshUtilities.GetTotalDistance(model.RingVertices), model.GetSurfaceAreaSize());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void FullJitterPutsMiddleKeysAThirdOfASlotOff(int k)
    {
        var parameters = new CurveGenerationParameters();
        GameRandom.InitState(5);

        var curve = parameters.GenerateCurve(k, k);

        Assert.Equal(k + 2, curve.Length);
        for (var i = 1; i <= k; i++)
        {
            // Time times k + 1 gives the position in slots, where key i would sit at i without
            // jitter. For k = 1 the key lands at slot 0.625 or 1.375. Two neighbours can close in
            // by 0.75 of a slot at most, so the keys stay in order.
            var slot = curve[i].Time * (k + 1);
            Assert.True(MathF.Abs(slot - (i - 0.375f)) < 1e-4f || MathF.Abs(slot - (i + 0.375f)) < 1e-4f, $"key {i} at slot {slot}");
        }

        for (var i = 0; i < curve.Length; i++)
        {
            var v = curve[i].Value;
            // Every value, end keys included, comes from the default low range or the default high
            // range, never from between them.
            Assert.True((v >= 0.2f && v <= 0.4f) || (v >= 0.8f && v <= 0.9f), $"value {v}");
        }
    }

    [Fact]
    public void PresampledCurvesComeInRunsOfRisingMiddleKeyCounts()
    {
        var model = Model();
        model.CurveGenerationParametersList = [new CurveGenerationParameters { MinMiddlePointCount = 1, MaxMiddlePointCount = 2 }];
        model.PresampledCurveCount = 10;

        model.GeneratePresampledCurves();

        Assert.Equal(10, model.PresampledCurvesList.Count);
        for (var i = 0; i < 10; i++)
        {
            // Ten curves over two middle-key counts make runs of five: first 1 + 2 = 3 keys, then
            // 2 + 2 = 4.
            Assert.Equal(i < 5 ? 3 : 4, model.PresampledCurvesList[i].Length);
        }

        Assert.True(LogCapture.Contains(LogLevel.Info, "Min [9] = 2"));

        // One curve cannot cover two middle-key counts. The old ten entries are dropped and an
        // error is logged.
        model.PresampledCurveCount = 1;
        model.GeneratePresampledCurves();
        Assert.Equal(0, model.PresampledCurvesList.Count);
        Assert.True(LogCapture.Contains(LogLevel.Error, PotteryModelData.PresampledCountTooSmallMessage));
    }

    [Fact]
    public void NoParameterSetsKeepsTheCurveAndTheGenerator()
    {
        var model = Model();
        model.CurveGenerationParametersList = [];
        model.Curve = Restored();
        var before = GameRandom.State;

        // With nothing to generate from, the model logs one error, keeps its curve and draws no
        // random number.
        model.Initialize(isNewLevel: true, 30, isPlayingTutorial: false, null);

        Assert.Equal(Restored().Keys, model.Curve.Keys);
        Assert.Equal(before, GameRandom.State);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, PotteryModelData.NoParametersMessage));
    }

    [Fact]
    public void CopyTakesItsOwnArrayOfTheOtherRings()
    {
        var other = Model();
        var model = new PotteryModelData { OtherPotteryModelData = other };

        model.Copy();

        Assert.Equal(other.RingVertices, model.RingVertices);
        // Separate arrays matter because applying a curve to one model must not reshape the other.
        Assert.NotSame(other.RingVertices, model.RingVertices);
    }
}

/*
 * Plays level setups in the full game scene to check the two cues for unfinished clay: the guide
 * lines beside the target, and the glow on rings still outside it. StartLevel brings the scene to
 * an armed carving state, and ShapeClay then overwrites the clay's rings directly, so a test can
 * choose which rings remain. A ring's radius is stored as a negative Z, so a wider ring has a
 * smaller Z, and expressions here negate Z to get a radius back.
 */
using System.Numerics;
using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.clay;

/// <summary>What the real scene shows of the clay still to carve: the guide beside the target, the glow on the rings left.</summary>
public sealed class WhatIsLeftTests : GameFlowTest
{
    private MeshDeform Clay => Gameplay.ModifyingMeshController!.MeshDeform!;

    private RingsLeftHighlight Highlight => Scene.FindObject("Guides")!.GetComponent<RingsLeftHighlight>()!;

    /// <summary>
    /// The settings have to be written before Build, so that the scene comes up on the chosen level
    /// with the tutorial already marked as played.
    /// </summary>
    private void StartLevel(int index)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, index);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build();
        PlayFromMenu();
        Host.Step(); // carving is armed and the guide drawn
    }

    /// <summary>Every ring at <paramref name="factor"/> of the target, the rings of <paramref name="proud"/> 3 pixels wider than it.</summary>
    private void ShapeClay(float factor, params int[] proud)
    {
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var shaped = new Vector3[target.Length];
        for (var k = 0; k < target.Length; k++)
        {
            shaped[k] = target[k] with { Z = target[k].Z * (Array.IndexOf(proud, k) >= 0 ? 1f : factor) - (Array.IndexOf(proud, k) >= 0 ? 3f / 120f : 0f) };
        }

        Clay.ApplyDeformationFromRingVertices(shaped);
    }

    [Fact]
    public void TheGuideLinesLieJustOutsideTheTargetInFrontOfTheUncarvedClay()
    {
        StartLevel(3);
        var guide = OutlineManager.Instance!;
        var curve = Gameplay.CurrentLevelData!.TargetModelData!.Curve!;
        // Line positions are centre points, so half the width has to come off to reach the inner
        // edge.
        var half = guide.LRRight!.StartWidth * 0.5f;

        var right = guide.LRRight.Positions;
        Assert.Equal(guide.PointsPerSide, right.Length);
        for (var i = 0; i < right.Length; i++)
        {
            // The line's inner edge is the target radius: nothing of it lies over clay that is finished.
            Assert.Equal(curve.Evaluate(i / (right.Length - 1f)), right[i].X - half, 5);
            Assert.Equal(GameScene.GuideLinesDepth, guide.LRRight.GetWorldPosition(i).Z, 5);
            Assert.Equal(-right[i].X, guide.LRLeft!.GetPosition(i).X);
        }

        // In front of the uncarved clay's near surface, so the target shows before the first cut.
        Assert.True(guide.LRRight.GetWorldPosition(50).Z < -ClayMeshFactory.DefaultRadius);
    }

    /// <summary>
    /// The proud ring is tried at the foot, beside it, halfway and at 100, because the ends are
    /// where a sweep has the fewest neighbouring rings to rest on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(100)]
    public void AnOrdinarySweepAlongThePotWithTheToolsEdgeOnTheGuideTakesEveryRingDownToTheTarget(int proud)
    {
        StartLevel(3);
        ShapeClay(0.95f, proud);
        Host.Step();
        var camera = Gameplay.ModifyingMeshController!.CarvingCamera!;
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var reach = Clay.RadiusFactor * Gameplay.ModifyingMeshController.DeformRadiusDetection;
        var top = Gameplay.CurrentActiveScale * ClayMeshFactory.Height;

        // From below the pot's foot to above its rim and back, 8 pixels a frame, the tool's edge on the line.
        var up = true;
        // The tuple resets frames to 0, but continue still runs frames++, so the way down starts
        // at frame 1. That keeps the pointer-down below to the very first frame, making both
        // passes one drag.
        for (int pass = 0, frames = 0; pass < 2; frames++)
        {
            var y = up ? -0.25f + (frames * 8f / 120f) : top + 0.25f - (frames * 8f / 120f);
            if (up ? y > top + 0.25f : y < -0.25f)
            {
                (up, frames, pass) = (!up, 0, pass + 1);
                continue;
            }

            var edge = 0f;
            for (var k = 0; k < target.Length; k++)
            {
                var dy = (Gameplay.CurrentActiveScale * target[k].Y) - y;
                // Finds the tool centre that just touches the target. With a reach of 0.5 and a
                // ring 0.3 away in height, the centre sits 0.4 outside that ring; the largest
                // result wins, so no ring is cut too deep.
                if (dy * dy < reach * reach)
                {
                    edge = MathF.Max(edge, -target[k].Z + MathF.Sqrt((reach * reach) - (dy * dy)));
                }
            }

            // Beyond the foot or rim no ring may be in reach and edge stays 0; the first ring's
            // radius plus the reach then keeps the tool outside the clay.
            var screen = camera.WorldToScreenPoint(new Vector3(edge == 0 ? -target[0].Z + reach : edge, y, 0));
            var finger = new Vector2(Claywheel.Game.devtools.AutoPlayer.UnshiftedFingerX(Gameplay, screen.X, Claywheel.Engine.Input.Input.ScreenWidth, screen.Y), screen.Y);
            if (pass == 0 && frames == 0)
            {
                Host.PointerDown(finger);
            }
            else
            {
                Host.PointerMove(finger);
            }

            Host.Step();
        }

        Host.PointerUp();
        Host.Step();
        var outside = new bool[Clay.RingCount];
        Assert.Equal(0, Clay.RingsOutside(target, Gameplay.New3XPercentageSmaller, Gameplay.RingInsideTolerance, outside));
        Assert.Equal(3, Gameplay.CurrentLives);
    }

    [Fact]
    public void OnlyTheRingsTheWinWaitsForGlowAndOnlyOnceFewAreLeft()
    {
        StartLevel(3);
        Host.Step();
        Assert.False(Highlight.IsShown); // the whole pot is left: nothing points anywhere
        Assert.Equal(Clay.RingCount, Highlight.RingsLeft);

        // Rings 0 and 1 are neighbours at the end, while 57 stands alone, which lets the texture
        // check below compare it with an unlit neighbour.
        ShapeClay(0.95f, 0, 1, 57, 100);
        Host.Step();

        Assert.True(Highlight.IsShown);
        Assert.Equal(4, Highlight.RingsLeft);
        for (var k = 0; k < Clay.RingCount; k++)
        {
            Assert.Equal(k is 0 or 1 or 57 or 100, Highlight.IsShownLeft(k));
        }

        var clayMaterial = Highlight.ClayMaterial!;
        Assert.InRange(clayMaterial.GetFloat(RingsLeftHighlight.RingsLeftAmountProperty), Highlight.MinAmount, Highlight.MaxAmount);
        var texture = (Claywheel.Engine.Rendering.Texture2D)clayMaterial.GetTexture(RingsLeftHighlight.RingsLeftTextureProperty)!;
        Assert.Equal(Clay.RingCount, texture.Height);
        // The texture has one row per ring, so row 56 at zero shows that the glow does not spill
        // over from 57.
        Assert.True(texture.GetPixel(0, 57).A > 0.99f);
        Assert.Equal(0f, texture.GetPixel(0, 56).A);

        // With no proud rings listed, the whole pot is inside the target and the glow must switch
        // off.
        ShapeClay(0.95f);
        Host.Step();
        Assert.False(Highlight.IsShown);
        Assert.Equal(0f, clayMaterial.GetFloat(RingsLeftHighlight.RingsLeftAmountProperty));
    }
}

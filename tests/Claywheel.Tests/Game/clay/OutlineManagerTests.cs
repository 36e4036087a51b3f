/*
 * Checks OutlineManager, which draws the target shape as two mirrored guide lines. NewGuide
 * prepares a one-level LevelDataManager and a wired guide; raising OnGameSetupBeforeCarving then
 * fills both lines from that level's curve. Game state changes decide whether the lines are shown
 * and when their points are dropped. LevelDataManager.Instance is shared static state, so each
 * test puts the earlier value back on disposal.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.clay;

public sealed class OutlineManagerTests : GameFlowTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so this holds the instance that was
    /// current before any set-up of this test.
    /// </summary>
    private readonly LevelDataManager _shippedLevels = LevelDataManager.Instance;

    public override void Dispose()
    {
        LevelDataManager.Instance = _shippedLevels;
        base.Dispose();
    }

    private OutlineManager NewGuide()
    {
        Build();

        // These tests drive a guide of their own; the scene's is gone before it ever starts.
        GameObject.Destroy(Scene.FindObject("Guides"));
        // The single level's radius grows linearly from 0.5 at the base to 0.7 at the top, which
        // the expected positions below rely on.
        LevelDataManager.Instance = new LevelDataManager
        {
            LevelData = [new LevelData { TargetModelData = new PotteryModelData { Curve = Curve.Linear(0, 0.5f, 1, 0.7f) } }],
        };

        var root = NewObject("Guide");
        var clayRoot = NewObject("ClayRoot");
        clayRoot.Transform.Position = new Vector3(0, 0.5f, 0);
        var guide = root.AddComponent<OutlineManager>();
        guide.LRRoot = root;
        guide.LRRight = NewObject("Right", root.Transform).AddComponent<LineRenderer>();
        guide.LRLeft = NewObject("Left", root.Transform).AddComponent<LineRenderer>();
        guide.LRRight.StartWidth = 0.1f;
        guide.CylinderRootTransform = clayRoot.Transform;
        guide.OriginalLRMaterial = new Material("Unlit", "Guide");
        guide.LRDevopsRoot = NewObject("Devops");
        // The frame is stepped only after every reference is assigned, so the guide's first frame
        // finds them in place.
        Host.Step();
        return guide;
    }

    [Fact]
    public void TheLinesFollowTheTargetJustInsideItFromBaseToTop()
    {
        var guide = NewGuide();
        Gameplay.CurrentActiveScale = 0.8f;

        Gameplay.OnGameSetupBeforeCarving.Invoke();

        var right = guide.LRRight!.Positions;
        var left = guide.LRLeft!.Positions;
        Assert.Equal(105, right.Length);
        Assert.Equal(105, left.Length);
        // Half the line width of 0.1 is taken off each radius: 0.5 becomes 0.45 at the base and
        // 0.7 becomes 0.65 at the top. Index 52 is the middle of 0 to 104, where 0.6 becomes 0.55.
        Assert.Equal(new Vector3(0.45f, 0.5f, 0), right[0]);
        Assert.Equal(0.65f, right[104].X, 5);
        // Heights start at the clay root's 0.5 and are scaled by 0.8, so a height of 4 adds 3.2.
        // The radii are not scaled.
        Assert.Equal(0.5f + 3.2f, right[104].Y, 5);
        Assert.Equal(0.55f, right[52].X, 5);
        for (var i = 0; i < 105; i++)
        {
            Assert.Equal(new Vector3(-right[i].X, right[i].Y, right[i].Z), left[i]);
        }
    }

    [Fact]
    public void TheLinesShowOnlyInGameplayAndEmptyAfterAWinOrALoss()
    {
        var guide = NewGuide();
        Assert.Same(guide, OutlineManager.Instance);
        Assert.False(guide.LRRight!.Enabled);
        Assert.Equal(0, guide.LRRight.PositionCount);

        PlayFromMenu();
        Gameplay.OnGameSetupBeforeCarving.Invoke();
        Assert.True(guide.LRRight.Enabled && guide.LRLeft!.Enabled);

        Go<GameStatePaused>();
        Assert.False(guide.LRRight.Enabled);
        // Pausing only hides the lines; the points stay, so resuming shows them without another
        // set-up event.
        Assert.Equal(105, guide.LRRight.PositionCount);

        Go<GameStateGameplay>();
        Assert.True(guide.LRRight.Enabled);
        Go<GameStateLevelWon>();
        Assert.False(guide.LRLeft.Enabled);
        Assert.Equal(0, guide.LRRight.PositionCount + guide.LRLeft.PositionCount);

        // The lines are refilled after the win, otherwise the empty count after the loss would
        // prove nothing.
        Gameplay.OnGameSetupBeforeCarving.Invoke();
        Assert.Equal(105, guide.LRLeft.PositionCount);
        Go<GameStateGameOver>();
        Assert.Equal(0, guide.LRLeft.PositionCount);
    }

    [Fact]
    public void AMaterialOverrideIsUndoneAndTheDevopsRootFollowsItsSwitch()
    {
        var guide = NewGuide();
        var tutorial = new Material("Unlit", "Tutorial guide");

        // The override replaces only the renderers' material; OriginalLRMaterial keeps its value,
        // and that is what the restore assigns to both lines.
        guide.OverrideSetLRMaterial(tutorial);
        Assert.Same(tutorial, guide.LRLeft!.Material);
        guide.RestoreOriginalLRMaterial();
        Assert.Same(guide.OriginalLRMaterial, guide.LRRight!.Material);
        Assert.Same(guide.OriginalLRMaterial, guide.LRLeft.Material);

        guide.SetDevopsVisible(false);
        Assert.False(guide.LRDevopsRoot!.ActiveSelf);
        guide.SetDevopsVisible(true);
        Assert.True(guide.LRDevopsRoot.ActiveSelf);
    }
}

/*
 * Holds the pointer at one screen point for a number of frames and compares the ring radii before
 * and after. The groove must be at least three rings wide, and no inner ring may stand clearly
 * above both its neighbours.
 */
namespace Claywheel.Tests.Game.clay;

/// <summary>What a cut held in one place leaves on the shipped clay: a smooth groove, never a one-ring fin.</summary>
public sealed class HeldCutTests : CarvingTest
{
    private const float Ridge = 0.005f;

    public HeldCutTests()
    {
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep3, 1);
        Build();
    }

    [Theory]
    [InlineData(-0.6f, 2f, 40)]
    [InlineData(-0.8f, 1.37f, 90)]
    [InlineData(-0.45f, 2.61f, 150)]
    [InlineData(-0.7f, 0.9f, 25)]
    public void A_held_cut_leaves_no_ring_standing_above_both_neighbours(float x, float y, int frames)
    {
        PrepareLevel(0.3f);
        // A too-deep cut would force the carving to end, and the press has to last for all the
        // given frames.
        Clay.CanCheckDeformTooMuch = false;
        var before = RingRadii();
        Host.PointerDown(Screen(x, y));
        Host.Step(frames);
        Host.PointerUp();
        Host.Step();

        var radii = RingRadii();
        var carved = 0;
        for (var k = 0; k < radii.Length; k++)
        {
            carved += radii[k] < before[k] - 0.01f ? 1 : 0;
        }

        Assert.True(carved >= 3, $"the cut took {carved} rings");
        for (var k = 1; k + 1 < radii.Length; k++)
        {
            // Positive only when the ring is wider than both neighbours: 0.85 between 0.8 and 0.9
            // gives -0.05, an ordinary slope.
            var fin = radii[k] - MathF.Max(radii[k - 1], radii[k + 1]);
            Assert.True(fin <= Ridge, $"ring {k} stands {fin} above its neighbours ({radii[k - 1]}, {radii[k]}, {radii[k + 1]})");
        }
    }
}

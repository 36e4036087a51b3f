using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>How the parts of a level look in the assembled game: the lives, the guide, the wheel, the arcs, the carved clay.</summary>
public sealed class GameSceneLookTests : GameFlowTest
{
    private void PlayReturning(int levelIndex, string cohortName = "")
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: cohortName.Length > 0, cohortName: cohortName);
        Host.Step();
        Gameplay.OverrideNextLevelIndex = levelIndex;
        PlayFromMenu();
        Host.Step();
    }

    private static float Coverage(Sprite sprite, float u, float v)
    {
        var texture = (Texture2D)sprite.Texture!;
        return texture.GetPixel((int)(u * (texture.Width - 1)), (int)(v * (texture.Height - 1))).A;
    }

    [Fact]
    public void A_lost_star_shows_as_an_empty_outline_and_a_held_one_stays_filled()
    {
        PlayReturning(2);
        var lives = GameplayUI.Instance!.LivesImageList;
        var held = lives[0].Sprite!;
        Assert.True(Coverage(held, 0.5f, 0.52f) > 0.99f, "a held star is filled at its centre");

        Gameplay.LoseALife();
        Host.Step();

        // The first star is the one lost; the others keep the filled picture.
        var lost = lives[0].Sprite!;
        Assert.NotSame(held, lost);
        Assert.Same(held, lives[1].Sprite);
        Assert.Same(held, lives[2].Sprite);

        // Empty at the centre and up its top arm, drawn along the edge: just inside the top point it is solid.
        Assert.True(Coverage(lost, 0.5f, 0.52f) < 0.01f, "the lost star is empty at its centre");
        Assert.True(Coverage(lost, 0.5f, 0.76f) < 0.01f, "the lost star is empty inside its top arm");
        Assert.True(Coverage(lost, 0.5f, 0.96f) > 0.9f, "the lost star's edge is drawn");
        Assert.True(Coverage(held, 0.5f, 0.76f) > 0.99f);
        Assert.True(Coverage(held, 0.5f, 0.96f) > 0.9f);
    }

    [Fact]
    public void The_guide_has_a_dark_wider_line_under_each_white_one_through_the_same_points()
    {
        PlayReturning(3);
        var guide = OutlineManager.Instance!;
        foreach (var (white, dark) in new[] { (guide.LRRight!, guide.LROutlineRight!), (guide.LRLeft!, guide.LROutlineLeft!) })
        {
            Assert.True(dark.Enabled && dark.GameObject.ActiveInHierarchy, "the outline shows while the guide does");
            Assert.True(white.PositionCount > 2);
            Assert.Equal(white.PositionCount, dark.PositionCount);
            for (var i = 0; i < white.PositionCount; i++)
            {
                var w = white.GetWorldPosition(i);
                var d = dark.GetWorldPosition(i);
                Assert.Equal(w.X, d.X, 4);
                Assert.Equal(w.Y, d.Y, 4);

                // Further from the camera (which looks along +z): the white draws over it, never the reverse.
                Assert.True(d.Z > w.Z, $"point {i}: outline at z {d.Z}, white at {w.Z}");
            }

            Assert.True(dark.StartWidth > 1.5f * white.StartWidth, "the outline shows on both sides of the white");
            Assert.True(dark.SortingOrder < white.SortingOrder);
            var ink = dark.Material!.Color;
            Assert.True(Luminance(ink) < 0.25f && ink.A > 0.6f, $"outline colour {ink}");
            Assert.True(Luminance(white.Material!.Color) > 0.8f);
        }

        // Won, the guide empties: its outline goes with it.
        Gameplay.GameWon();
        Host.Step(3);
        Assert.Equal(0, guide.LROutlineRight!.PositionCount);
        Assert.False(guide.LROutlineLeft!.Enabled);
    }

    internal static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
}

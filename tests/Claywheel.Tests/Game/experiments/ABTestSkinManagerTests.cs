/*
 * Checks that the skin shop experiment switches the shop on and, when the game has guide
 * renderers, gives them an override material with its own blink set. Both tests build on the shop
 * fixture and act through SetupOnStart.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.colour;
using Claywheel.Game.experiments;
using Claywheel.Tests.Game.shop;

namespace Claywheel.Tests.Game.experiments;

public sealed class ABTestSkinManagerTests : ShopTest
{
    [Fact]
    public void Switching_on_marks_the_skin_shop_used_shows_its_objects_and_gives_the_guide_its_blinking_material()
    {
        var colourObject = new GameObject("Colours", Root.Transform, active: false);
        var colours = colourObject.AddComponent<ColorRuntimeManager>();
        // The object is still inactive here, so the manager already has this flag when it is
        // activated.
        colours.UsedInRuntime = true;
        colourObject.SetActive(true);
        var guide = new GameObject("Guide", Root.Transform).AddComponent<MeshRenderer>();
        Gameplay.GuideRenderers.Add(guide);
        var entry = new GameObject("Entry", Root.Transform, active: false);
        Skins.ActivatingObjectList.Add(entry);
        var test = new GameObject("Test", Root.Transform).AddComponent<ABTestSkinManager>();
        var material = new Material("unlit", "Guide");
        test.OverrideGuideMaterial = material;

        test.SetupOnStart();

        Assert.True(Skins.IsUsed);
        Assert.True(entry.ActiveSelf);
        Assert.Same(material, guide.Material);
        var set = Assert.Single(colours.ExtraBlinkSetList);
        Assert.Same(material, set.Material);
        // The blink gradient runs from red at 0 to the experiment's override colour at 1.
        Assert.Equal(Color.Red, set.Gradient!.Evaluate(0));
        Assert.Equal(test.OverrideGuideBlinkColor, set.Gradient.Evaluate(1));
    }

    [Fact]
    public void Without_guide_renderers_only_the_shop_is_switched_on()
    {
        var test = new GameObject("Test", Root.Transform).AddComponent<ABTestSkinManager>();
        // A material is supplied, so the empty renderer list is what this case exercises.
        test.OverrideGuideMaterial = new Material("unlit", "Guide");

        test.SetupOnStart();

        Assert.True(Skins.IsUsed);
        Assert.Empty(Gameplay.GuideRenderers);
    }
}
